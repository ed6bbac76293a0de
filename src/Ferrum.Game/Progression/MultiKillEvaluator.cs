using Ferrum.Engine.Scene;

namespace Ferrum.Progression;

/// <summary>
/// Kills in quick succession: the 2nd, 3rd and 4th kill of a chain, each less than
/// <see cref="MaxDelay"/> seconds after the one before, earn "double_kill", "triple_kill" and
/// "multikill"; later kills of the chain earn nothing more. The user's death ends the chain.
/// </summary>
public sealed class MultiKillEvaluator : KillCountEvaluator
{
    public const string ID_DOUBLE_KILL = "double_kill";
    public const string ID_TRIPLE_KILL = "triple_kill";
    public const string ID_MULTIKILL = "multikill";

    private static readonly string[] _ids = [ID_DOUBLE_KILL, ID_TRIPLE_KILL, ID_MULTIKILL];

    private float _maxDelay = 4f;
    private float _chainEndsAt;

    // PERF: the counter reset is one routine and one sequence, restarted at every kill
    private readonly RepeatingRoutine _resetCounter;
    private Sequence? _resetSequence;

    public MultiKillEvaluator() => _resetCounter = new RepeatingRoutine(Wait.Until(ChainTimedOut), ResetCounter);

    public override IReadOnlyList<string> AchievementIds => _ids;

    /// <summary>Seconds within which the next kill continues the chain (editor value).</summary>
    public float MaxDelay
    {
        get => _maxDelay;
        set => _maxDelay = value;
    }

    /// <summary>Every kill starts the wait anew: the chain ends <see cref="MaxDelay"/> seconds after the latest one.</summary>
    protected override void BeforeCounting()
    {
        StopAllSequences();
        _chainEndsAt = World.Clock.Time + _maxDelay;
        _resetSequence = RestartSequence(_resetSequence, _resetCounter.Reset());
    }

    protected override string? AchievementFor(int counted) => counted switch
    {
        1 => ID_DOUBLE_KILL,
        2 => ID_TRIPLE_KILL,
        3 => ID_MULTIKILL,
        _ => null,
    };

    private bool ChainTimedOut() => World.Clock.Time >= _chainEndsAt - 1e-6f;

    private bool ResetCounter()
    {
        ResetCount();
        return false;
    }
}

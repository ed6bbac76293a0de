using Ferrum.Engine.Scene;
using Ferrum.Matches;
using Ferrum.Player;

namespace Ferrum.Progression;

/// <summary>
/// Kills in quick succession: the 2nd, 3rd and 4th kill of a chain, each less than
/// <see cref="MaxDelay"/> seconds after the one before, earn "double_kill", "triple_kill" and
/// "multikill"; later kills of the chain earn nothing more. The user's death ends the chain.
/// </summary>
public sealed class MultiKillEvaluator : Evaluator
{
    public const string ID_DOUBLE_KILL = "double_kill";
    public const string ID_TRIPLE_KILL = "triple_kill";
    public const string ID_MULTIKILL = "multikill";

    private static readonly string[] _ids = [ID_DOUBLE_KILL, ID_TRIPLE_KILL, ID_MULTIKILL];

    private float _maxDelay = 4f;
    private int _killCount;
    private float _chainEndsAt;

    // PERF: the counter reset is one routine and one sequence, restarted at every kill
    private readonly RepeatingRoutine _resetCounter;
    private Sequence? _resetSequence;

    private readonly KilledHandler _onKilled;
    private readonly MatchStartedHandler _onMatchStarted;

    public MultiKillEvaluator()
    {
        _onKilled = OnKilled;
        _onMatchStarted = OnMatchStarted;
        _resetCounter = new RepeatingRoutine(Wait.Until(ChainTimedOut), ResetCounter);
    }

    public override IReadOnlyList<string> AchievementIds => _ids;

    /// <summary>Seconds within which the next kill continues the chain (editor value).</summary>
    public float MaxDelay
    {
        get => _maxDelay;
        set => _maxDelay = value;
    }

    /// <summary>Kills in the current chain.</summary>
    public int KillCount => _killCount;

    protected override void Subscribe()
    {
        Controller.Killed += _onKilled;
        MatchAction.MatchStarted += _onMatchStarted;
    }

    protected override void Unsubscribe()
    {
        Controller.Killed -= _onKilled;
        MatchAction.MatchStarted -= _onMatchStarted;
    }

    private void OnMatchStarted(SceneObject sender, StartedEventArgs e) => _killCount = 0;

    private void OnKilled(SceneObject sender, KilledEventArgs e)
    {
        if (IsLocal(e.Player))
        {
            _killCount = 0;
            return;
        }
        if (!IsLocal(e.Killer)) return;
        StopAllSequences();
        _chainEndsAt = World.Clock.Time + _maxDelay;
        _resetSequence = RestartSequence(_resetSequence, _resetCounter.Reset());
        var before = _killCount++;
        var id = before switch
        {
            1 => ID_DOUBLE_KILL,
            2 => ID_TRIPLE_KILL,
            3 => ID_MULTIKILL,
            _ => null,
        };
        if (id is not null) IncrementProgress(id, 1);
    }

    private bool ChainTimedOut() => World.Clock.Time >= _chainEndsAt - 1e-6f;

    /// <summary>The wait of <see cref="MaxDelay"/> after the last kill is over: the chain ends.</summary>
    private bool ResetCounter()
    {
        _killCount = 0;
        return false;
    }
}

using Ferrum.Engine.Scene;
using Ferrum.Matches;
using Ferrum.Player;

namespace Ferrum.Progression;

/// <summary>
/// "eye_for_an_eye": the user kills the combatant that last killed it. Only the most recent killer
/// is remembered, and once avenged it is forgotten until it kills the user again.
/// </summary>
public sealed class RevengeEvaluator : KillEvaluator
{
    public const string ID = "eye_for_an_eye";

    private static readonly string[] _ids = [ID];

    private Controller? _persecutor;

    public RevengeEvaluator() : base(followsMatchStart: true)
    {
    }

    public override IReadOnlyList<string> AchievementIds => _ids;

    /// <summary>The combatant that last killed the user and has not been paid back yet.</summary>
    public Controller? Persecutor => _persecutor;

    protected override void OnMatchStarted(SceneObject sender, StartedEventArgs e) => _persecutor = null;

    protected override void OnKilled(SceneObject sender, KilledEventArgs e)
    {
        if (IsLocal(e.Player))
        {
            if (!IsLocal(e.Killer)) _persecutor = e.Killer;
            return;
        }
        if (!IsLocal(e.Killer) || _persecutor is null || !ReferenceEquals(e.Player, _persecutor)) return;
        _persecutor = null;
        IncrementProgress(ID, 1);
    }
}

using Ferrum.Engine.Scene;
using Ferrum.Matches;
using Ferrum.Player;

namespace Ferrum.Progression;

/// <summary>
/// Kills in a row without dying: the 5th, 7th and 9th kill since the user's last death (or the
/// match start) earn "colonial_marine", "tannhauser_gate_veteran" and "todd_3456". Kills of team
/// mates count like any other.
/// </summary>
public sealed class KillStreakEvaluator : Evaluator
{
    public const string ID_5_KILLS = "colonial_marine";
    public const string ID_7_KILLS = "tannhauser_gate_veteran";
    public const string ID_9_KILLS = "todd_3456";

    private static readonly string[] _ids = [ID_5_KILLS, ID_7_KILLS, ID_9_KILLS];

    private int _killCount;

    private readonly KilledHandler _onKilled;
    private readonly MatchStartedHandler _onMatchStarted;

    public KillStreakEvaluator()
    {
        _onKilled = OnKilled;
        _onMatchStarted = OnMatchStarted;
    }

    public override IReadOnlyList<string> AchievementIds => _ids;

    /// <summary>Kills by the user since its last death or the match start.</summary>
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
        var before = _killCount++;
        var id = before switch
        {
            4 => ID_5_KILLS,
            6 => ID_7_KILLS,
            8 => ID_9_KILLS,
            _ => null,
        };
        if (id is not null) IncrementProgress(id, 1);
    }
}

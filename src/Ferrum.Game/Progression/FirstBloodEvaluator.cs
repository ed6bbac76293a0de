using Ferrum.Engine.Scene;
using Ferrum.Player;

namespace Ferrum.Progression;

/// <summary>
/// "first_blood": the user makes the first kill of the match. Judged against the kill counters as
/// they stood before the mode counted this kill, so this rule must hear kills before the mode.
/// </summary>
public sealed class FirstBloodEvaluator : KillEvaluator
{
    public const string ID = "first_blood";

    private static readonly string[] _ids = [ID];

    public FirstBloodEvaluator() : base(followsMatchStart: false)
    {
    }

    public override IReadOnlyList<string> AchievementIds => _ids;

    protected override void OnKilled(SceneObject sender, KilledEventArgs e)
    {
        var players = Controller.Players;
        for (var i = 0; i < players.Count; i++)
        {
            if (players[i].Kills > 0) return;
        }
        var killer = e.Killer;
        var victim = e.Player;
        if (!IsLocal(killer) || victim is null || IsLocal(victim)) return;
        if (victim.Team != Team.None && victim.Team == killer!.Team) return;
        IncrementProgress(ID, 1);
    }
}

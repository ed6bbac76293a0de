/*
 * Copies the local combatant's results into the last-match figures, then adds those figures to the
 * lifetime totals. All required records are checked before the first write, so a missing one
 * leaves the profile untouched. Both paths end with Finish. Each entry into the state adds to the
 * totals again, so enter it once per match.
 */
using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;
using Ferrum.Player;

namespace Ferrum.Matches;

/// <summary>
/// After a match: folds the local combatant's kills, deaths, experience (scaled by the
/// difficulty) and weapon holding times into the profile.
/// </summary>
public sealed class UpdatePlayerStatsAction : StateAction
{
    /// <summary>Holds the <see cref="Model.Match"/> record.</summary>
    public FsmObject matchData = new();

    /// <summary>Holds the <see cref="Model.Player"/> record.</summary>
    public FsmObject playerData = new();

    public override void OnEnter()
    {
        var local = LocalPlayerController.Instance;
        var match = matchData.Value as Model.Match;
        var statistics = (playerData.Value as Model.Player)?.Statistics;
        if (local is null || match?.Difficulty is null || statistics?.LastMatchScore is null || statistics.TotalScore is null
            || statistics.LastMatchUsageTime is null || statistics.TotalWeaponUsageTime is null)
        {
            Log.Error("The match results cannot be added to the profile: the local combatant, the difficulty or the profile's statistics are missing");
            Finish();
            return;
        }
        var last = statistics.LastMatchScore;
        var total = statistics.TotalScore;
        last.Kills = local.Kills;
        last.Deaths = local.Deaths;
        // The cast drops the fraction: 25 XP at a multiplier of 1.5 gives 37.5, stored as 37, and
        // the total grows by that same 37.
        last.XP = (int)(local.XP * match.Difficulty.XPMultiplier);
        total.Kills += last.Kills;
        total.Deaths += last.Deaths;
        total.XP += last.XP;
        if (local.WeaponManager is { } weapons)
        {
            foreach (var weapon in weapons.AllWeapons)
            {
                var id = weapon.HasInfo ? weapon.Info.Id : null;
                if (id is null) continue;
                var seconds = (int)weapon.UsageTime;
                statistics.LastMatchUsageTime[id] = seconds;
                // Adds the whole seconds stored above, so 59.9 counts as 59; a weapon without an
                // entry starts from zero.
                statistics.TotalWeaponUsageTime[id] = statistics.TotalWeaponUsageTime.GetValueOrDefault(id) + seconds;
            }
        }
        Finish();
    }
}

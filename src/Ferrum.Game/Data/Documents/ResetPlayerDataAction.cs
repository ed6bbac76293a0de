using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;
using Ferrum.Model;

namespace Ferrum.Data.Documents;

// State actions that move documents between text and the shared records. Their public fields are
// set in the flow graphs; each reports by sending an event to its own state machine.

/// <summary>Zeroes the profile's scores and usage times; achievements, armour and weapons stay.</summary>
public sealed class ResetPlayerDataAction : StateAction
{
    /// <summary>The <see cref="Player"/> record.</summary>
    public FsmObject playerData = new();

    public override void OnEnter()
    {
        if (playerData.Value is Model.Player { Statistics: { TotalScore: { } total, LastMatchScore: { } last } statistics })
        {
            Reset(total);
            Reset(last);
            (statistics.TotalWeaponUsageTime ??= []).Clear();
            (statistics.LastMatchUsageTime ??= []).Clear();
        }
        else
        {
            Log.Error($"{nameof(ResetPlayerDataAction)}: the profile record or its statistics are missing; nothing was reset");
        }
        Finish();
    }

    private static void Reset(Score score)
    {
        score.Kills = 0;
        score.Deaths = 0;
        score.XP = 0;
    }
}

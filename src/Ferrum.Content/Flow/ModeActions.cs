using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;
using Ferrum.Matches;
using Ferrum.Model;

namespace Ferrum.Content.Flow;

/// <summary>
/// The match action that plays each mode. Deathmatch is the only one built so far: the other
/// three modes are offered on the mode screen (which says they play as deathmatch for now) and
/// their states in the match machine run a deathmatch until their own actions take these places.
/// </summary>
public static class ModeActions
{
    /// <summary>Whether the mode has its own rules yet.</summary>
    public static bool IsBuilt(MatchMode mode) => mode == MatchMode.DM;

    /// <summary>The actions of the mode's state in the match machine, in order.</summary>
    public static StateAction[] Create(MatchMode mode, Template? ammoPickup)
    {
        var action = mode switch
        {
            _ => new DeathMatchAction(),
        };
        action.ammoPickupPrefab = ammoPickup;
        return IsBuilt(mode) ? [action] : [new StandInNotice { mode = mode }, action];
    }

    /// <summary>Says in the log that a mode without its own rules is played as deathmatch.</summary>
    private sealed class StandInNotice : StateAction
    {
        public MatchMode mode;

        public override void OnEnter()
        {
            Log.Info($"{mode} has no rules of its own yet; it plays as deathmatch");
            Finish();
        }
    }
}

using Ferrum.Engine.Scene;
using Ferrum.Matches;
using Ferrum.Model;

namespace Ferrum.Content.Flow;

/// <summary>The match action that plays each mode, for the mode's state in the match machine.</summary>
public static class ModeActions
{
    /// <summary>The event last man standing sends when its last survivor has won.</summary>
    public const string MatchCompletedEvent = "MATCH_COMPLETED";

    public static MatchAction Create(MatchMode mode, Template? ammoPickup)
    {
        MatchAction action = mode switch
        {
            MatchMode.TDM => new TeamDeathMatchAction(),
            MatchMode.CTF => new CaptureTheFlagAction(),
            MatchMode.LMS => new LastManStanding { matchCompletedEvent = MatchCompletedEvent },
            _ => new DeathMatchAction(),
        };
        action.ammoPickupPrefab = ammoPickup;
        return action;
    }
}

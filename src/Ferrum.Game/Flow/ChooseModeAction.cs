using Ferrum.Engine.Injection;
using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;
using Ferrum.Matches;
using Ferrum.Model;

namespace Ferrum.Flow;

/// <summary>
/// Once the level is loaded, sends the event of the match record's mode, so the flow enters the
/// state that runs that mode. A level that cannot host capture the flag (it lacks a flag base)
/// is played as deathmatch instead, with one error line.
/// </summary>
public sealed class ChooseModeAction : StateAction
{
    public FsmEvent? deathMatchEvent;
    public FsmEvent? teamDeathMatchEvent;
    public FsmEvent? captureTheFlagEvent;
    public FsmEvent? lastManStandingEvent;

    [Inject]
    public Model.Match MatchData { get; set; } = null!;

    public override void OnEnter()
    {
        if (MatchData.Mode == MatchMode.CTF && !CaptureTheFlagAction.LevelHasFlagBases(World.Current))
        {
            Log.Error($"The level '{MatchData.Level?.Name}' has no red and blue flag bases: capture the flag cannot be played there; playing deathmatch instead");
            MatchData.Mode = MatchMode.DM;
        }
        SendEvent(MatchData.Mode switch
        {
            MatchMode.TDM => teamDeathMatchEvent,
            MatchMode.CTF => captureTheFlagEvent,
            MatchMode.LMS => lastManStandingEvent,
            _ => deathMatchEvent,
        });
    }
}

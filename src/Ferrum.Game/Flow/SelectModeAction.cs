using Ferrum.Engine.StateMachines;

namespace Ferrum.Flow;

/// <summary>
/// Sends the event named after the match record's mode ("DM", "TDM", "CTF" or "LMS"), so the
/// match machine enters the state that plays that mode.
/// </summary>
public sealed class SelectModeAction : StateAction
{
    [Engine.Injection.Inject]
    public Model.Match MatchData { get; set; } = null!;

    public override void OnEnter() => SendEvent(MatchData.Mode.ToString());
}

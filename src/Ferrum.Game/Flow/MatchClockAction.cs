using Ferrum.Engine.StateMachines;

namespace Ferrum.Flow;

/// <summary>Ends a timed match: sends <see cref="timeUpEvent"/> once the match action's time has run out.</summary>
public sealed class MatchClockAction : StateAction
{
    public Matches.MatchAction? match;

    public FsmEvent? timeUpEvent;

    public override void OnUpdate()
    {
        if (match is null || match.TimeLeft > TimeSpan.Zero) return;
        SendEvent(timeUpEvent);
    }
}

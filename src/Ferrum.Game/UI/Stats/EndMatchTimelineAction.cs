using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;

namespace Ferrum.UI.Stats;

/// <summary>Marks the end of the match on the world's timeline (its length stops growing), then finishes.</summary>
public sealed class EndMatchTimelineAction : StateAction
{
    public override void OnEnter()
    {
        World.Current.Service<MatchTimeline>().End();
        Finish();
    }
}

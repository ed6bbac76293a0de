using Ferrum.Engine.Injection;
using Ferrum.Engine.StateMachines;

namespace Ferrum.Flow;

/// <summary>
/// Gives a match record that was never set up a sensible first match (the set-up screen keeps
/// the record's bot count and length): <see cref="bots"/> bots and <see cref="minutes"/> minutes.
/// A record that already holds a choice is left alone.
/// </summary>
public sealed class MatchDefaultsAction : StateAction
{
    public int bots = 5;

    public float minutes = 3f;

    [Inject]
    public Model.Match MatchData { get; set; } = null!;

    public override void OnEnter()
    {
        if (MatchData.BotCount <= 0) MatchData.BotCount = bots;
        if (!(MatchData.Duration > 0f)) MatchData.Duration = minutes * 60f;
        Finish();
    }
}

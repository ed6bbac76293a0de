using Ferrum.Engine.Scene;
using Ferrum.Matches;
using Ferrum.Player;

namespace Ferrum.Progression;

/// <summary>
/// Base of the rules that judge kills: follows <see cref="Controller.Killed"/> and, for a rule
/// whose counters last one match, <see cref="MatchAction.MatchStarted"/>.
/// </summary>
public abstract class KillEvaluator : Evaluator
{
    private readonly bool _followsMatchStart;

    // PERF: the handlers are made once, not at every subscription
    private readonly KilledHandler _onKilled;
    private readonly MatchStartedHandler _onMatchStarted;

    protected KillEvaluator(bool followsMatchStart)
    {
        _followsMatchStart = followsMatchStart;
        _onKilled = OnKilled;
        _onMatchStarted = OnMatchStarted;
    }

    protected override void Subscribe()
    {
        Controller.Killed += _onKilled;
        if (_followsMatchStart) MatchAction.MatchStarted += _onMatchStarted;
    }

    protected override void Unsubscribe()
    {
        Controller.Killed -= _onKilled;
        if (_followsMatchStart) MatchAction.MatchStarted -= _onMatchStarted;
    }

    protected abstract void OnKilled(SceneObject sender, KilledEventArgs e);

    /// <summary>A match begins: what the rule counts starts again.</summary>
    protected virtual void OnMatchStarted(SceneObject sender, StartedEventArgs e)
    {
    }
}

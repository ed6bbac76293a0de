using Ferrum.Engine.Scene;
using Ferrum.Matches;
using Ferrum.Player;

namespace Ferrum.UI.Stats;

/// <summary>
/// Keeps the world's <see cref="MatchTimeline"/>: starts it afresh with every match and notes each
/// kill and death of the local player with its time, until the local player leaves the match.
/// </summary>
public sealed class MatchTimelineRecorder : Behaviour
{
    private MatchStartedHandler? _onStarted;
    private KilledHandler? _onKilled;
    private MatchTimeline? _timeline;
    private float _startTime;
    private bool _recording;
    private bool _sawLocal;

    protected override void OnCreate()
    {
        _timeline = World.Service<MatchTimeline>();
        _onStarted = OnMatchStarted;
        _onKilled = OnKilled;
        MatchAction.MatchStarted += _onStarted;
        Controller.Killed += _onKilled;
    }

    protected override void OnDestroy()
    {
        if (_onStarted is not null) MatchAction.MatchStarted -= _onStarted;
        if (_onKilled is not null) Controller.Killed -= _onKilled;
    }

    private void OnMatchStarted(SceneObject sender, StartedEventArgs e)
    {
        _startTime = World.Clock.Time;
        _recording = true;
        _sawLocal = false;
        _timeline!.Begin();
    }

    private void OnKilled(SceneObject sender, KilledEventArgs e)
    {
        if (!_recording) return;
        var at = World.Clock.Time - _startTime;
        if (e.Player is { IsLocal: true }) _timeline!.Add(at, kill: false);
        else if (e.Killer is { IsLocal: true } && !e.IsSuicide) _timeline!.Add(at, kill: true);
    }

    protected override void OnUpdate()
    {
        if (!_recording) return;
        var local = LocalPlayerController.Instance;
        // the local player joins after the bots; the match is over when the flow says so, or once the
        // player has been taken out of it
        var inMatch = local is not null && local.SceneObject.ActiveInHierarchy;
        if (_timeline!.HasEnded)
        {
            _recording = false;
            return;
        }
        if (inMatch) _sawLocal = true;
        else if (_sawLocal)
        {
            _recording = false;
            return;
        }
        _timeline.Length = World.Clock.Time - _startTime;
    }
}

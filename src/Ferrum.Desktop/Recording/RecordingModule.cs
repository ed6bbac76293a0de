using Ferrum.Desktop.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Online;
using Ferrum.Player;
using Raylib_cs;

namespace Ferrum.Desktop.Recording;

/// <summary>
/// Puts the desktop recorder in the world's side services when the window opens, and lets F9
/// start and stop a recording during a match. A recording started with F9 stops by itself once
/// the match is left. With --record the first match is recorded from its start.
/// </summary>
internal sealed class RecordingModule : IHostModule, IDisposable
{
    /// <summary>Seconds without a local combatant before an F9 recording counts the match as left.</summary>
    private const float LeftMatchAfter = 1.5f;

    private DesktopRecorder? _recorder;
    private bool _recordFromStart;
    private bool _startedByKey;
    private float _secondsOutsideMatch;

    public int Order => 50;

    public void Start(HostContext context)
    {
        var world = context.World;
        _recorder = new DesktopRecorder(context.DataDirectory, world.Service<Engine.StateMachines.MainThreadQueue>(), world.Service<HostNotices>(),
            static () => Environment.GetEnvironmentVariable("PATH"), static () => (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
        world.Service<SideServices>().Recorder = _recorder;
        _recordFromStart = context.RecordFromStart;
        _recorder.BeginProbe();
    }

    public void BeforeFrame(HostContext context)
    {
        if (_recorder is null) return;
        var inMatch = LocalPlayerController.Instance is not null;
        if (Raylib.IsKeyPressed(KeyboardKey.F9)) Toggle(inMatch);
        if (_recordFromStart && _recorder.HasLookedForTools && !_recorder.IsReadyForRecording)
        {
            _recordFromStart = false;
            Log.Info($"--record: nothing is recorded ({_recorder.NotReadyReason})");
        }
        if (_recordFromStart && inMatch && _recorder.IsReadyForRecording)
        {
            // --record: the first match is recorded as if F9 had been pressed when it began
            _recordFromStart = false;
            if (!_recorder.IsRecording) Toggle(inMatch);
        }
        if (!_startedByKey) return;
        if (!_recorder.IsRecording)
        {
            _startedByKey = false;
            return;
        }
        _secondsOutsideMatch = inMatch ? 0f : _secondsOutsideMatch + context.DeltaTime;
        if (_secondsOutsideMatch < LeftMatchAfter) return;
        _startedByKey = false;
        _recorder.StopRecording();
    }

    private void Toggle(bool inMatch)
    {
        if (_recorder!.IsRecording)
        {
            _recorder.StopRecording();
            _startedByKey = false;
            return;
        }
        if (!inMatch) return;
        _recorder.StartRecording();
        _startedByKey = _recorder.IsRecording;
        _secondsOutsideMatch = 0f;
    }

    public void Dispose()
    {
        _recorder?.Dispose();
        _recorder = null;
    }
}

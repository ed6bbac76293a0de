using Ferrum.Desktop.Rendering;
using Ferrum.Engine.Input;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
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
    private bool _playing;
    private bool _swallowKeys;
    private SceneObject? _screen;
    private bool _screenHeld;
    private float _timeScaleBefore = 1f;

    public int Order => 50;

    public void Start(HostContext context)
    {
        var world = context.World;
        _recorder = new DesktopRecorder(context.DataDirectory, world.Service<Engine.StateMachines.MainThreadQueue>(), world.Service<HostNotices>(),
            static () => Environment.GetEnvironmentVariable("PATH"), static () => (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
        world.Service<SideServices>().Recorder = _recorder;
        _recorder.ScreenOpener = () => _screen = Content.UI.RecordingsScreen.Open(world);
        _recordFromStart = context.RecordFromStart;
        _recorder.BeginProbe();
    }

    public void BeforeFrame(HostContext context)
    {
        if (_recorder is null) return;
        WhilePlaying(context);
        WhileScreenShows(context);
        // a match that ended switches its combatants' objects off (a dead one only switches its controller off)
        var inMatch = LocalPlayerController.Instance is { SceneObject.ActiveInHierarchy: true };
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

    /// <summary>
    /// While a recording plays over the game, the game is paused and gets no keys or clicks; Esc
    /// (which otherwise quits), Enter, Space or a click closes the video.
    /// </summary>
    private void WhilePlaying(HostContext context)
    {
        var world = context.World;
        if (_swallowKeys)
        {
            // the key that closed the video is not pressed again on the screen below while it is held
            _swallowKeys = Raylib.IsKeyDown(KeyboardKey.Escape) || Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.Space)
                || Raylib.IsKeyDown(KeyboardKey.Backspace) || Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
            if (_swallowKeys) world.Service<InputManager>().Devices.ClearKeyboardAndMouse();
        }
        var playback = _recorder!.Playback;
        var open = playback is { IsOpen: true };
        if (open && !_playing)
        {
            _playing = true;
            _timeScaleBefore = world.Clock.TimeScale;
            world.Clock.TimeScale = 0f;
            if (context.EscapeQuits) Raylib.SetExitKey(KeyboardKey.Null);
        }
        if (!_playing) return;
        if (open && (Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.Space)
            || Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsMouseButtonPressed(Raylib_cs.MouseButton.Left)))
        {
            playback!.Close();
            open = false;
            _swallowKeys = true;
        }
        var input = world.Service<InputManager>().Devices;
        input.ClearKeyboardAndMouse();
        world.Service<EventSystem>().SetPointer(EventSystem.MousePointerId, new System.Numerics.Vector2(-1e4f, -1e4f), false);
        if (open) return;
        _playing = false;
        world.Clock.TimeScale = _timeScaleBefore;
        if (context.EscapeQuits) Raylib.SetExitKey(KeyboardKey.Escape);
    }

    /// <summary>
    /// While the recordings screen shows (and no video plays over it), Esc works its Back button
    /// rather than quitting a showcase (the game's own screens already keep Esc for themselves).
    /// </summary>
    private void WhileScreenShows(HostContext context)
    {
        if (!context.EscapeQuits) return;
        var shows = _screen is { IsDestroyed: false, ActiveInHierarchy: true } && !_playing;
        if (shows == _screenHeld) return;
        _screenHeld = shows;
        Raylib.SetExitKey(shows ? KeyboardKey.Null : KeyboardKey.Escape);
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

using Ferrum.Engine.Input;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.UI;

namespace Ferrum.Input;

/// <summary>
/// Shows and hides the on-screen sticks and buttons (through the canvas group on the same object).
/// They are for touch: on a desktop they start hidden (<see cref="StartsHidden"/>) and appear once a
/// finger touches the screen or a pointer press lands where they are; keyboard or game pad use
/// hides them again, and they stay hidden until the next touch or press on them. They never show
/// over a screen that covers the match (pause, result, a question; see <see cref="CoveringPanels"/>).
/// Hidden controls let pointers through, and their sticks and buttons are released so nothing
/// stays held.
/// </summary>
public sealed class OnScreenControlsVisibility : Behaviour
{
    /// <summary>Pad sticks and triggers below this read as idle (worn sticks drift).</summary>
    public const float PadActivity = 0.35f;

    private readonly List<RectTransform> _pressAreas = [];
    private CanvasGroup? _group;
    private bool _wanted = true;
    private bool _shown = true;
    private bool _mouseWasPressed;

    /// <summary>Whether keyboard and game pad use hides the controls (default on).</summary>
    public bool HideWhileKeyboardOrPadInUse { get; set; } = true;

    /// <summary>Whether the controls wait, hidden, for a touch or a press on them before they first show.</summary>
    public bool StartsHidden
    {
        get => !_wanted;
        set
        {
            _wanted = !value;
            _shown = _wanted;
            if (_group is not null) _group.Alpha = _shown ? 1f : 0f;
        }
    }

    /// <summary>Seconds a show or hide fades over.</summary>
    public float FadeSeconds { get; set; } = 0.2f;

    public bool IsShown => _shown;

    protected override void OnCreate() => _group = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    // the sticks' touch zones and the buttons: where a press counts as a press on the controls
    protected override void OnFirstFrame()
    {
        _pressAreas.Clear();
        foreach (var joystick in SceneObject.GetComponentsInChildren<Joystick>(includeInactive: true)) AddArea(joystick.SceneObject);
        foreach (var button in SceneObject.GetComponentsInChildren<Selectable>(includeInactive: true)) AddArea(button.SceneObject);
    }

    private void AddArea(SceneObject o)
    {
        if (o.GetComponent<RectTransform>() is { } rect && !_pressAreas.Contains(rect)) _pressAreas.Add(rect);
    }

    protected override void OnUpdate()
    {
        var input = World.Service<InputManager>();
        var events = World.Service<EventSystem>();
        if (HideWhileKeyboardOrPadInUse && KeyboardOrPadActive(input.Devices)) _wanted = false;
        if (TouchActive(events) || MousePressedOnControls(events)) _wanted = true;
        var show = _wanted && !World.Service<CoveringPanels>().IsCovered;
        if (show != _shown)
        {
            _shown = show;
            if (!show) ReleaseAll();
        }
        var group = _group!;
        group.BlocksRaycasts = show;
        group.Interactable = show;
        var target = show ? 1f : 0f;
        var step = FadeSeconds > 0f ? World.Clock.UnscaledDeltaTime / FadeSeconds : 1f;
        group.Alpha = group.Alpha < target ? MathF.Min(target, group.Alpha + step) : MathF.Max(target, group.Alpha - step);
    }

    // a new mouse press inside a stick's zone or on a button, whether the controls show or not
    private bool MousePressedOnControls(EventSystem events)
    {
        var pressed = events.GetPointerData(EventSystem.MousePointerId) is { IsPressed: true };
        var started = pressed && !_mouseWasPressed;
        _mouseWasPressed = pressed;
        if (!started) return false;
        var at = events.GetPointerData(EventSystem.MousePointerId)!.PressPosition;
        for (var i = 0; i < _pressAreas.Count; i++)
        {
            if (_pressAreas[i].IsAlive && _pressAreas[i].ContainsScreenPoint(at)) return true;
        }
        return false;
    }

    private static bool KeyboardOrPadActive(InputDeviceState devices)
    {
        // PERF: a few hundred flag reads a frame; no allocation
        for (var k = 0; k < InputDeviceState.KeyCount; k++)
        {
            if (devices.IsKeyDown((Key)k)) return true;
        }
        for (var p = 0; p < InputDeviceState.MaxGamePads; p++)
        {
            var pad = devices.GamePad(p);
            if (!pad.Connected) continue;
            for (var b = 0; b < GamePadState.ButtonCount; b++)
            {
                if (pad.IsDown((GamePadButton)b)) return true;
            }
            for (var a = 0; a < GamePadState.AxisCount; a++)
            {
                var v = pad.GetAxis((GamePadAxis)a);
                // sticks rest at 0; triggers at 0 or, on some pads, at -1
                var active = a < (int)GamePadAxis.LeftTrigger ? MathF.Abs(v) > PadActivity : v > PadActivity;
                if (active) return true;
            }
        }
        return false;
    }

    // a touch is any pointer but the mouse
    private static bool TouchActive(EventSystem events)
    {
        for (var id = 1; id <= 10; id++)
        {
            if (events.GetPointerData(id) is { IsPressed: true }) return true;
        }
        return false;
    }

    // the sticks and buttons under the controls let go, as if every pointer were lifted
    private void ReleaseAll()
    {
        var events = World.Service<EventSystem>();
        for (var id = 0; id <= 10; id++)
        {
            if (events.GetPointerData(id) is { IsPressed: true } data && data.PointerPress is { } pressed && pressed.Transform.IsChildOf(Transform))
            {
                ExecuteEvents.PointerUp(pressed, data);
            }
        }
    }
}

using Ferrum.Engine.Input;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;

namespace Ferrum.Input;

/// <summary>
/// Hides the on-screen sticks and buttons (through the canvas group on the same object) while a
/// keyboard or a game pad is in use, and shows them again once those have been idle for
/// <see cref="IdleSeconds"/> or a finger touches the screen. Hidden controls let pointers through,
/// and their sticks and buttons are released so nothing stays held.
/// </summary>
public sealed class OnScreenControlsVisibility : Behaviour
{
    /// <summary>Pad sticks and triggers below this read as idle (worn sticks drift).</summary>
    public const float PadActivity = 0.35f;

    private CanvasGroup? _group;
    private float _lastDeviceUse = float.NegativeInfinity;
    private bool _shown = true;

    /// <summary>Whether keyboard and game pad use hides the controls (default on).</summary>
    public bool HideWhileKeyboardOrPadInUse { get; set; } = true;

    /// <summary>Seconds without keyboard or pad input before the controls come back.</summary>
    public float IdleSeconds { get; set; } = 3f;

    /// <summary>Seconds a show or hide fades over.</summary>
    public float FadeSeconds { get; set; } = 0.2f;

    public bool IsShown => _shown;

    protected override void OnCreate() => _group = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    protected override void OnUpdate()
    {
        var now = World.Clock.UnscaledTime;
        var input = World.Service<InputManager>();
        if (KeyboardOrPadActive(input.Devices)) _lastDeviceUse = now;
        if (TouchActive(World.Service<EventSystem>())) _lastDeviceUse = float.NegativeInfinity;
        var show = !HideWhileKeyboardOrPadInUse || now - _lastDeviceUse >= IdleSeconds;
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

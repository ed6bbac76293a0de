using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Input;

/// <summary>Kinds of controllers a player can have.</summary>
public enum InputControllerKind
{
    Keyboard,
    Mouse,
    GamePad,
    Custom,
    Scripted,
}

/// <summary>A source of input assigned to a player.</summary>
public abstract class InputController
{
    protected InputController(InputControllerKind kind, string name)
    {
        Kind = kind;
        Name = name;
    }

    public InputControllerKind Kind { get; }

    public string Name { get; protected set; }

    /// <summary>The player this controller is assigned to, or null.</summary>
    public InputPlayer? Player { get; internal set; }

    public bool IsConnected { get; internal set; } = true;

    public override string ToString() => $"{Kind} {Name}";
}

/// <summary>The keyboard, read from the device snapshot.</summary>
public sealed class Keyboard : InputController
{
    private readonly InputDeviceState _devices;

    internal Keyboard(InputDeviceState devices) : base(InputControllerKind.Keyboard, "Keyboard") => _devices = devices;

    public bool IsDown(Key key) => _devices.IsKeyDown(key);
}

/// <summary>The mouse, read from the device snapshot.</summary>
public sealed class Mouse : InputController
{
    private readonly InputDeviceState _devices;

    internal Mouse(InputDeviceState devices) : base(InputControllerKind.Mouse, "Mouse") => _devices = devices;

    public System.Numerics.Vector2 Position => _devices.MousePosition;

    public bool IsDown(MouseButton button) => _devices.IsMouseButtonDown(button);

    public float GetAxis(MouseAxis axis) => axis switch
    {
        MouseAxis.DeltaX => _devices.MouseDelta.X,
        MouseAxis.DeltaY => _devices.MouseDelta.Y,
        _ => _devices.MouseWheel,
    };
}

/// <summary>One game pad slot; connected while the device snapshot says so.</summary>
public sealed class GamePad : InputController
{
    private readonly GamePadState _state;

    internal GamePad(int slot, GamePadState state) : base(InputControllerKind.GamePad, $"Game pad {slot + 1}")
    {
        Slot = slot;
        _state = state;
        IsConnected = false;
    }

    /// <summary>The device slot, 0..3.</summary>
    public int Slot { get; }

    public GamePadState State => _state;

    public bool IsDown(GamePadButton button) => _state.IsDown(button);

    public float GetAxis(GamePadAxis axis) => _state.GetAxis(axis);

    internal void RefreshName()
    {
        if (!string.IsNullOrEmpty(_state.Name)) Name = _state.Name;
    }
}

/// <summary>
/// A controller the game feeds itself (for example the on-screen sticks and buttons): numbered
/// buttons and axes whose values come from update callbacks, polled once per frame when the
/// input manager updates.
/// </summary>
public sealed class CustomController : InputController
{
    private readonly bool[] _buttons;
    private readonly float[] _axes;
    private Func<int, bool>? _buttonCallback;
    private Func<int, float>? _axisCallback;
    private bool _reportedFault;

    internal CustomController(string tag, int buttonCount, int axisCount) : base(InputControllerKind.Custom, tag)
    {
        Tag = tag;
        _buttons = new bool[Math.Max(0, buttonCount)];
        _axes = new float[Math.Max(0, axisCount)];
    }

    /// <summary>The tag the game finds this controller by (for example "Default").</summary>
    public string Tag { get; }

    public int ButtonCount => _buttons.Length;

    public int AxisCount => _axes.Length;

    /// <summary>Sets the callback asked for the state of button n on every update (null: all released).</summary>
    public void SetButtonUpdateCallback(Func<int, bool>? callback) => _buttonCallback = callback;

    /// <summary>Sets the callback asked for the value of axis n on every update (null: all centred).</summary>
    public void SetAxisUpdateCallback(Func<int, float>? callback) => _axisCallback = callback;

    /// <summary>Button n as of the last update (false for an unknown number).</summary>
    public bool GetButton(int index) => (uint)index < (uint)_buttons.Length && _buttons[index];

    /// <summary>Axis n as of the last update (0 for an unknown number).</summary>
    public float GetAxis(int index) => (uint)index < (uint)_axes.Length ? _axes[index] : 0f;

    internal void Poll()
    {
        try
        {
            for (var i = 0; i < _buttons.Length; i++) _buttons[i] = _buttonCallback is not null && _buttonCallback(i);
            for (var i = 0; i < _axes.Length; i++)
            {
                var v = _axisCallback?.Invoke(i) ?? 0f;
                _axes[i] = float.IsFinite(v) ? v : 0f;
            }
        }
        catch (Exception e)
        {
            Array.Clear(_buttons);
            Array.Clear(_axes);
            if (_reportedFault) return;
            _reportedFault = true;
            Log.Exception(e, $"Custom controller {Tag} update callback");
        }
    }
}

/// <summary>
/// Action values set from code (tests, the autoplay option). Values mix with the player's other
/// controllers: the axis of largest magnitude wins, a button is held when any source holds it.
/// </summary>
public sealed class ScriptedInput : InputController
{
    private readonly InputManager _manager;
    private float[] _axes = [];
    private bool[] _held = [];
    private bool[] _taps = [];

    internal ScriptedInput(InputManager manager) : base(InputControllerKind.Scripted, "Scripted") => _manager = manager;

    /// <summary>Holds an axis value until changed.</summary>
    public void SetAxis(string action, float value)
    {
        var id = Slot(action);
        _axes[id] = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Holds or releases a button until changed.</summary>
    public void SetButton(string action, bool held)
    {
        // the slot may grow the arrays, so take it before touching them
        var id = Slot(action);
        _held[id] = held;
    }

    /// <summary>Presses a button for exactly one update.</summary>
    public void Tap(string action)
    {
        var id = Slot(action);
        _taps[id] = true;
    }

    /// <summary>Centres every axis and releases every button.</summary>
    public void ReleaseAll()
    {
        Array.Clear(_axes);
        Array.Clear(_held);
        Array.Clear(_taps);
    }

    internal float Axis(int id) => id < _axes.Length ? _axes[id] : 0f;

    internal bool Held(int id) => (id < _held.Length && _held[id]) || (id < _taps.Length && _taps[id]);

    internal void EndUpdate() => Array.Clear(_taps);

    private int Slot(string action)
    {
        var id = _manager.RegisterAction(action);
        if (id >= _axes.Length)
        {
            var n = Math.Max(id + 1, _manager.ActionCount);
            Array.Resize(ref _axes, n);
            Array.Resize(ref _held, n);
            Array.Resize(ref _taps, n);
        }
        return id;
    }
}

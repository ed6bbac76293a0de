using System.Numerics;

namespace Ferrum.Engine.Input;

/// <summary>Keyboard keys, numbered like the common desktop key codes (printable keys are their ASCII upper case).</summary>
public enum Key
{
    None = 0,
    Space = 32,
    Apostrophe = 39,
    Comma = 44,
    Minus = 45,
    Period = 46,
    Slash = 47,
    Zero = 48, One, Two, Three, Four, Five, Six, Seven, Eight, Nine,
    Semicolon = 59,
    Equal = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91,
    Backslash = 92,
    RightBracket = 93,
    Grave = 96,
    Escape = 256,
    Enter = 257,
    Tab = 258,
    Backspace = 259,
    Insert = 260,
    Delete = 261,
    Right = 262,
    Left = 263,
    Down = 264,
    Up = 265,
    PageUp = 266,
    PageDown = 267,
    Home = 268,
    End = 269,
    CapsLock = 280,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Keypad0 = 320, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    LeftShift = 340,
    LeftControl = 341,
    LeftAlt = 342,
    LeftSuper = 343,
    RightShift = 344,
    RightControl = 345,
    RightAlt = 346,
    RightSuper = 347,
}

public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
    Back = 3,
    Forward = 4,
}

/// <summary>Mouse movements that can drive an axis.</summary>
public enum MouseAxis
{
    /// <summary>Horizontal movement this frame in pixels (right is positive).</summary>
    DeltaX,

    /// <summary>Vertical movement this frame in pixels (down is positive).</summary>
    DeltaY,

    /// <summary>Wheel movement this frame (away from the user is positive).</summary>
    Wheel,
}

/// <summary>Game pad buttons in the usual layout (face buttons named by their place).</summary>
public enum GamePadButton
{
    Unknown = 0,
    DPadUp = 1,
    DPadRight = 2,
    DPadDown = 3,
    DPadLeft = 4,
    FaceUp = 5,
    FaceRight = 6,
    FaceDown = 7,
    FaceLeft = 8,
    LeftBumper = 9,
    LeftTrigger = 10,
    RightBumper = 11,
    RightTrigger = 12,
    Back = 13,
    Guide = 14,
    Start = 15,
    LeftStick = 16,
    RightStick = 17,
}

/// <summary>Game pad axes: sticks in -1..1 (y down is positive), triggers in -1 (released) .. 1.</summary>
public enum GamePadAxis
{
    LeftX = 0,
    LeftY = 1,
    RightX = 2,
    RightY = 3,
    LeftTrigger = 4,
    RightTrigger = 5,
}

/// <summary>What one game pad slot reports this frame.</summary>
public sealed class GamePadState
{
    public const int ButtonCount = 18;
    public const int AxisCount = 6;

    private readonly bool[] _buttons = new bool[ButtonCount];
    private readonly float[] _axes = new float[AxisCount];

    public bool Connected { get; set; }

    public string Name { get; set; } = "";

    public bool IsDown(GamePadButton button) => (uint)button < ButtonCount && _buttons[(int)button];

    public float GetAxis(GamePadAxis axis) => (uint)axis < AxisCount ? _axes[(int)axis] : 0f;

    public void SetButton(GamePadButton button, bool down)
    {
        if ((uint)button < ButtonCount) _buttons[(int)button] = down;
    }

    public void SetAxis(GamePadAxis axis, float value)
    {
        if ((uint)axis < AxisCount) _axes[(int)axis] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    }

    /// <summary>Releases every button and centres every axis.</summary>
    public void Clear()
    {
        Array.Clear(_buttons);
        Array.Clear(_axes);
    }
}

/// <summary>
/// A snapshot of the devices for this frame: keys held, the mouse, and the game pad slots. The
/// host fills it before the input manager updates; tests fill it by hand.
/// </summary>
public sealed class InputDeviceState
{
    public const int MaxGamePads = 4;
    public const int KeyCount = 512;
    public const int MouseButtonCount = 5;

    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _mouseButtons = new bool[MouseButtonCount];
    private readonly GamePadState[] _gamePads = new GamePadState[MaxGamePads];

    public InputDeviceState()
    {
        for (var i = 0; i < MaxGamePads; i++) _gamePads[i] = new GamePadState();
    }

    public Vector2 MousePosition { get; set; }

    /// <summary>Mouse movement since the last frame, in pixels.</summary>
    public Vector2 MouseDelta { get; set; }

    public float MouseWheel { get; set; }

    public bool IsKeyDown(Key key) => (uint)key < KeyCount && _keys[(int)key];

    public void SetKey(Key key, bool down)
    {
        if ((uint)key < KeyCount) _keys[(int)key] = down;
    }

    public bool IsMouseButtonDown(MouseButton button) => (uint)button < MouseButtonCount && _mouseButtons[(int)button];

    public void SetMouseButton(MouseButton button, bool down)
    {
        if ((uint)button < MouseButtonCount) _mouseButtons[(int)button] = down;
    }

    /// <summary>The game pad slot <paramref name="index"/> (0..3).</summary>
    public GamePadState GamePad(int index) => _gamePads[Math.Clamp(index, 0, MaxGamePads - 1)];

    /// <summary>Releases keys and mouse buttons and stops the mouse (for example when the window loses focus).</summary>
    public void ClearKeyboardAndMouse()
    {
        Array.Clear(_keys);
        Array.Clear(_mouseButtons);
        MouseDelta = Vector2.Zero;
        MouseWheel = 0f;
    }
}

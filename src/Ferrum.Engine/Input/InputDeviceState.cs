using System.Numerics;

namespace Ferrum.Engine.Input;

public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
    Back = 3,
    Forward = 4,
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
    private readonly byte[] _keyPresses = new byte[KeyCount];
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

    /// <summary>
    /// How many times the key went down since the devices were last read (a slow frame can hold
    /// more than one quick press); 0 where the device does not count them.
    /// </summary>
    public int KeyPresses(Key key) => (uint)key < KeyCount ? _keyPresses[(int)key] : 0;

    public void SetKeyPresses(Key key, int presses)
    {
        if ((uint)key < KeyCount) _keyPresses[(int)key] = (byte)Math.Clamp(presses, 0, byte.MaxValue);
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
        Array.Clear(_keyPresses);
        Array.Clear(_mouseButtons);
        MouseDelta = Vector2.Zero;
        MouseWheel = 0f;
    }
}

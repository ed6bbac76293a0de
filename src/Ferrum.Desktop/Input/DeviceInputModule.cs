using Ferrum.Engine.Input;
using Ferrum.Engine.Scene;
using Ferrum.Input;
using Raylib_cs;
using EngineMouseButton = Ferrum.Engine.Input.MouseButton;

namespace Ferrum.Desktop.Input;

/// <summary>
/// Reads the keyboard, the mouse and up to four game pads from Raylib into the input manager's
/// device snapshot before every frame, and gives the first player the desktop control maps.
/// Game pads plugged in or pulled out while the game runs are noticed by the input manager,
/// which raises its connection events; they are logged here.
/// </summary>
internal sealed class DeviceInputModule : IHostModule, IDisposable
{
    // engine key numbers are the window system's key codes, so they pass through unchanged
    private static readonly Key[] _keys = Enum.GetValues<Key>();

    // keys pressed during the last frame, from the window's queue: a tap shorter than a frame
    // (quick fingers at a low frame rate) is down and up again before the held state is read
    private static readonly int[] _pressed = new int[512];

    private InputManager? _input;

    public int Order => 0;

    public void Start(HostContext context)
    {
        _input = context.World.Service<InputManager>();
        _input.ControllerConnected += OnConnected;
        _input.ControllerDisconnected += OnDisconnected;
        DesktopControls.Install(context.World);
    }

    public void BeforeFrame(HostContext context)
    {
        if (_input is null) return;
        var devices = _input.Devices;
        if (Raylib.IsWindowFocused()) ReadKeyboardAndMouse(devices);
        // keys held when the window lost focus must not stay held
        else devices.ClearKeyboardAndMouse();
        for (var i = 0; i < InputDeviceState.MaxGamePads; i++) ReadGamePad(i, devices.GamePad(i));
    }

    private static void ReadKeyboardAndMouse(InputDeviceState devices)
    {
        Array.Clear(_pressed);
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if ((uint)code < (uint)_pressed.Length) _pressed[code]++;
        }
        for (var i = 0; i < _keys.Length; i++)
        {
            var key = _keys[i];
            if (key == Key.None) continue;
            var code = (int)key;
            var presses = (uint)code < (uint)_pressed.Length ? _pressed[code] : 0;
            // a press and release between two frames still counts as down for one frame
            devices.SetKey(key, Raylib.IsKeyDown((KeyboardKey)code) || presses > 0);
            devices.SetKeyPresses(key, presses);
        }
        devices.MousePosition = Raylib.GetMousePosition();
        devices.MouseDelta = Raylib.GetMouseDelta();
        devices.MouseWheel = Raylib.GetMouseWheelMove();
        for (var b = EngineMouseButton.Left; b <= EngineMouseButton.Forward; b++)
        {
            devices.SetMouseButton(b, Raylib.IsMouseButtonDown((Raylib_cs.MouseButton)(int)b));
        }
    }

    private static void ReadGamePad(int slot, GamePadState state)
    {
        var available = Raylib.IsGamepadAvailable(slot);
        if (!available)
        {
            if (state.Connected) state.Clear();
            state.Connected = false;
            return;
        }
        if (!state.Connected)
        {
            // the name is asked only when a pad appears (it makes a string)
            state.Name = Raylib.GetGamepadName_(slot) ?? "";
            state.Connected = true;
        }
        // engine pad buttons and axes are numbered like Raylib's
        for (var b = GamePadButton.DPadUp; b <= GamePadButton.RightStick; b++)
        {
            state.SetButton(b, Raylib.IsGamepadButtonDown(slot, (GamepadButton)(int)b));
        }
        var axes = Math.Min(GamePadState.AxisCount, Raylib.GetGamepadAxisCount(slot));
        for (var a = 0; a < axes; a++)
        {
            state.SetAxis((GamePadAxis)a, Raylib.GetGamepadAxisMovement(slot, (GamepadAxis)a));
        }
    }

    private static void OnConnected(InputController c)
    {
        if (c is GamePad pad) Log.Info($"Game pad connected: {pad.Name} (slot {pad.Slot + 1})");
    }

    private static void OnDisconnected(InputController c)
    {
        if (c is GamePad pad) Log.Info($"Game pad disconnected: {pad.Name} (slot {pad.Slot + 1})");
    }

    public void Dispose()
    {
        if (_input is null) return;
        _input.ControllerConnected -= OnConnected;
        _input.ControllerDisconnected -= OnDisconnected;
        _input = null;
    }
}

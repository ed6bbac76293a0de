namespace Ferrum.Engine.Input;

/// <summary>The keyboard, read from the device snapshot.</summary>
public sealed class Keyboard : InputController
{
    private readonly InputDeviceState _devices;

    internal Keyboard(InputDeviceState devices) : base(InputControllerKind.Keyboard, "Keyboard") => _devices = devices;

    public bool IsDown(Key key) => _devices.IsKeyDown(key);
}

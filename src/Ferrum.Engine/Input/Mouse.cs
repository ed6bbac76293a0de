/*
 * Exposes the mouse as a controller that keeps no state of its own: each read goes to the device
 * snapshot, so values change only when that does.
 */
namespace Ferrum.Engine.Input;

/// <summary>The mouse, read from the device snapshot.</summary>
public sealed class Mouse : InputController
{
    private readonly InputDeviceState _devices;

    internal Mouse(InputDeviceState devices) : base(InputControllerKind.Mouse, "Mouse") => _devices = devices;

    public System.Numerics.Vector2 Position => _devices.MousePosition;

    public bool IsDown(MouseButton button) => _devices.IsMouseButtonDown(button);

    /// <summary>
    /// The default arm takes any value other than the two deltas, even an undefined number cast
    /// from a binding's Element, as the wheel instead of throwing.
    /// </summary>
    public float GetAxis(MouseAxis axis) => axis switch
    {
        MouseAxis.DeltaX => _devices.MouseDelta.X,
        MouseAxis.DeltaY => _devices.MouseDelta.Y,
        _ => _devices.MouseWheel,
    };
}

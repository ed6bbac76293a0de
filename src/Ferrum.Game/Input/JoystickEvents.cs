using Ferrum.Engine.Scene;

namespace Ferrum.Input;

/// <summary>
/// The class-wide stick event of one world, reached through <c>Joystick.AxisChanged</c>; a new
/// world starts with no handlers. Handlers run in subscription order.
/// </summary>
public sealed class JoystickEvents
{
    public event AxisChangedHandler? AxisChanged;

    internal bool HasAxisChangedHandlers => AxisChanged is not null;

    internal void RaiseAxisChanged(SceneObject sender, AxisChangedEventArgs e) => AxisChanged?.Invoke(sender, e);
}

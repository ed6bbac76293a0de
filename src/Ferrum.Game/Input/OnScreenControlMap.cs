using Ferrum.Engine.Input;
using Ferrum.Engine.Scene;

namespace Ferrum.Input;

/// <summary>
/// How the on-screen sticks and buttons reach the ten actions: the first player's custom
/// controller tagged "Default" (fed by <see cref="OnScreenController"/>) and a map of its
/// elements. A stick's axis points back from the knob to the centre, so all four axes are
/// inverted: dragging right strafes right, dragging up moves and aims up the screen (+z).
/// </summary>
public static class OnScreenControlMap
{
    public const string MapName = "on-screen controls";

    public static InputMap Create() => new InputMap(MapName)
        .CustomButton(OnScreenController.ControllerTag, 0, InputActions.Reload)
        .CustomButton(OnScreenController.ControllerTag, 1, InputActions.Fire)
        .CustomButton(OnScreenController.ControllerTag, 2, InputActions.Sprint)
        .CustomButton(OnScreenController.ControllerTag, 3, InputActions.Dodge)
        .CustomAxis(OnScreenController.ControllerTag, 0, InputActions.StrafeMovement, invert: true)
        .CustomAxis(OnScreenController.ControllerTag, 1, InputActions.ForwardMovement, invert: true)
        .CustomAxis(OnScreenController.ControllerTag, 2, InputActions.HorizontalAim, invert: true)
        .CustomAxis(OnScreenController.ControllerTag, 3, InputActions.VerticalAim, invert: true);

    /// <summary>
    /// Gives the first player the "Default" custom controller and this map, once per world, and
    /// declares the ten actions; the controller already there is returned.
    /// </summary>
    public static CustomController Install(World world)
    {
        var input = world.Service<InputManager>();
        InputActions.RegisterAll(input);
        var player = input.GetPlayer(0);
        var controller = player.GetCustomController(OnScreenController.ControllerTag)
            ?? player.AddCustomController(OnScreenController.ControllerTag, OnScreenController.ButtonCount, OnScreenController.AxisCount);
        for (var i = 0; i < player.Maps.Count; i++)
        {
            if (player.Maps[i].Name == MapName) return controller;
        }
        player.AddMap(Create());
        return controller;
    }
}

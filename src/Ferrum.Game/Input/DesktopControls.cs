using Ferrum.Engine.Input;

namespace Ferrum.Input;

/// <summary>
/// The desktop control schemes as input maps. World axes: +x to the right of the screen, +z up
/// the screen (the camera looks along +z), so the aim and movement axes are ground-plane
/// directions. Keys and mouse: W A S D (or the arrows) move, the mouse cursor aims (see
/// <see cref="MouseAim"/>), the left button fires, R reloads, Shift sprints, Space rolls, the
/// wheel or Q and E switch weapons, P pauses. Game pad: the left stick moves, the right stick aims, the
/// right trigger fires, the left face button reloads, the bottom one rolls, a left stick click or
/// the left trigger sprints, the bumpers switch weapons, Start pauses.
/// </summary>
public static class DesktopControls
{
    public const string KeyboardAndMouseMap = "keyboard and mouse";
    public const string GamePadMap = "game pad";

    /// <summary>Stick travel that reads as rest (worn sticks drift a little).</summary>
    public const float StickDeadZone = 0.2f;

    /// <summary>The keyboard and mouse map with the default bindings.</summary>
    public static InputMap KeyboardAndMouse() => Fill(new InputMap(KeyboardAndMouseMap), new ControlBindings(), BindingDevice.KeyboardAndMouse);

    /// <summary>The game pad map with the default bindings.</summary>
    public static InputMap GamePad() => Fill(new InputMap(GamePadMap), new ControlBindings(), BindingDevice.GamePad);

    /// <summary>
    /// Rebuilds a map from the player's bindings. Beside them, what is not rebound: the mouse aims
    /// and its wheel switches weapons, the arrow keys move and right Shift sprints unless bound to
    /// something else; a pad's sticks move and aim, a left stick click sprints and Y changes weapon
    /// unless bound elsewhere, and a trigger bound to an action works as a button and as an axis.
    /// </summary>
    public static InputMap Fill(InputMap map, ControlBindings bindings, BindingDevice device)
    {
        map.Clear();
        var slots = ControlBindings.SlotsOf(device);
        if (device == BindingDevice.KeyboardAndMouse)
        {
            for (var i = 0; i < slots.Count; i++) AddKeyOrButton(map, slots[i], bindings.CodeOf(device, i));
            if (IsFree(bindings, device, Key.Left) && IsFree(bindings, device, Key.Right)) map.KeyAxis(InputActions.StrafeMovement, Key.Left, Key.Right);
            if (IsFree(bindings, device, Key.Down) && IsFree(bindings, device, Key.Up)) map.KeyAxis(InputActions.ForwardMovement, Key.Down, Key.Up);
            if (IsFree(bindings, device, Key.RightShift)) map.Key(InputActions.Sprint, Key.RightShift);
            return map
                .CustomAxis(MouseAim.ControllerTag, MouseAim.AxisX, InputActions.HorizontalAim)
                .CustomAxis(MouseAim.ControllerTag, MouseAim.AxisZ, InputActions.VerticalAim)
                .MouseAxis(InputActions.NextWeapon, MouseAxis.Wheel)
                .MouseAxis(InputActions.PreviousWeapon, MouseAxis.Wheel, invert: true);
        }
        map.PadAxis(InputActions.StrafeMovement, GamePadAxis.LeftX, deadZone: StickDeadZone)
            // a stick's y grows downward; forward is up the screen
            .PadAxis(InputActions.ForwardMovement, GamePadAxis.LeftY, invert: true, deadZone: StickDeadZone)
            .PadAxis(InputActions.HorizontalAim, GamePadAxis.RightX, deadZone: StickDeadZone)
            .PadAxis(InputActions.VerticalAim, GamePadAxis.RightY, invert: true, deadZone: StickDeadZone);
        for (var i = 0; i < slots.Count; i++)
        {
            var button = (GamePadButton)bindings.CodeOf(device, i);
            map.PadButton(slots[i].Action, button);
            // some pads report the triggers only as axes
            if (button == GamePadButton.RightTrigger) map.PadAxis(slots[i].Action, GamePadAxis.RightTrigger, deadZone: 0f);
            if (button == GamePadButton.LeftTrigger) map.PadAxis(slots[i].Action, GamePadAxis.LeftTrigger, deadZone: 0f);
        }
        if (bindings.SlotWith(device, (int)GamePadButton.LeftStick) < 0) map.PadButton(InputActions.Sprint, GamePadButton.LeftStick);
        if (bindings.SlotWith(device, (int)GamePadButton.FaceUp) < 0) map.PadButton(InputActions.NextWeapon, GamePadButton.FaceUp);
        return map;
    }

    private static bool IsFree(ControlBindings bindings, BindingDevice device, Key key) => bindings.SlotWith(device, (int)key) < 0;

    private static void AddKeyOrButton(InputMap map, BindingSlot slot, int code)
    {
        if (BindingCode.IsMouse(code))
        {
            var button = (MouseButton)(code - BindingCode.MouseBase);
            map.MouseButton(slot.Action, button);
            return;
        }
        // one key of an axis pushes it one way: a key binding inverted for the negative half
        map.Key(slot.Action, (Key)code, invert: slot.Direction < 0);
    }

    /// <summary>
    /// Gives the first player both maps and the mouse aim (once per world), and declares the ten
    /// actions. Game pads join the first player when they connect.
    /// </summary>
    public static void Install(Engine.Scene.World world)
    {
        var input = world.Service<InputManager>();
        InputActions.RegisterAll(input);
        world.Service<MouseAim>();
        var player = input.GetPlayer(0);
        for (var i = 0; i < player.Maps.Count; i++)
        {
            if (player.Maps[i].Name == KeyboardAndMouseMap) return;
        }
        var bindings = world.Service<ControlBindings>();
        var keyboard = Fill(new InputMap(KeyboardAndMouseMap), bindings, BindingDevice.KeyboardAndMouse);
        var pad = Fill(new InputMap(GamePadMap), bindings, BindingDevice.GamePad);
        player.AddMap(keyboard);
        player.AddMap(pad);
        // the maps follow the player's rebinding at once, in the menus or over a paused match
        bindings.Changed += () =>
        {
            Fill(keyboard, bindings, BindingDevice.KeyboardAndMouse);
            Fill(pad, bindings, BindingDevice.GamePad);
        };
    }
}

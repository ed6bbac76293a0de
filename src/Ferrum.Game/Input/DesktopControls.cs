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

    public static InputMap KeyboardAndMouse() => new InputMap(KeyboardAndMouseMap)
        .KeyAxis(InputActions.StrafeMovement, Key.A, Key.D)
        .KeyAxis(InputActions.ForwardMovement, Key.S, Key.W)
        .KeyAxis(InputActions.StrafeMovement, Key.Left, Key.Right)
        .KeyAxis(InputActions.ForwardMovement, Key.Down, Key.Up)
        .CustomAxis(MouseAim.ControllerTag, MouseAim.AxisX, InputActions.HorizontalAim)
        .CustomAxis(MouseAim.ControllerTag, MouseAim.AxisZ, InputActions.VerticalAim)
        .MouseButton(InputActions.Fire, MouseButton.Left)
        .Key(InputActions.Reload, Key.R)
        .Key(InputActions.Sprint, Key.LeftShift)
        .Key(InputActions.Sprint, Key.RightShift)
        .Key(InputActions.Dodge, Key.Space)
        .Key(InputActions.NextWeapon, Key.E)
        .Key(InputActions.PreviousWeapon, Key.Q)
        .Key(InputActions.Pause, Key.P)
        .MouseAxis(InputActions.NextWeapon, MouseAxis.Wheel)
        .MouseAxis(InputActions.PreviousWeapon, MouseAxis.Wheel, invert: true);

    public static InputMap GamePad() => new InputMap(GamePadMap)
        .PadAxis(InputActions.StrafeMovement, GamePadAxis.LeftX, deadZone: StickDeadZone)
        // a stick's y grows downward; forward is up the screen
        .PadAxis(InputActions.ForwardMovement, GamePadAxis.LeftY, invert: true, deadZone: StickDeadZone)
        .PadAxis(InputActions.HorizontalAim, GamePadAxis.RightX, deadZone: StickDeadZone)
        .PadAxis(InputActions.VerticalAim, GamePadAxis.RightY, invert: true, deadZone: StickDeadZone)
        .PadAxis(InputActions.Fire, GamePadAxis.RightTrigger, deadZone: 0f)
        .PadButton(InputActions.Fire, GamePadButton.RightTrigger)
        .PadButton(InputActions.Reload, GamePadButton.FaceLeft)
        .PadButton(InputActions.Dodge, GamePadButton.FaceDown)
        .PadButton(InputActions.Sprint, GamePadButton.LeftStick)
        .PadAxis(InputActions.Sprint, GamePadAxis.LeftTrigger, deadZone: 0f)
        .PadButton(InputActions.Sprint, GamePadButton.LeftTrigger)
        .PadButton(InputActions.NextWeapon, GamePadButton.RightBumper)
        .PadButton(InputActions.PreviousWeapon, GamePadButton.LeftBumper)
        .PadButton(InputActions.NextWeapon, GamePadButton.FaceUp)
        .PadButton(InputActions.Pause, GamePadButton.Start);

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
        player.AddMap(KeyboardAndMouse());
        player.AddMap(GamePad());
    }
}

/*
 * Checks how touch buttons and sticks become the numbered buttons and axes of the on-screen
 * controller, and from there the player's actions. A scene object's tag decides which number it
 * drives. Some tests go through real pointers and steps, while others call the controller's
 * handlers directly to isolate the tag lookup. Except where its absence is the point,
 * OnScreenControlMap is installed before the controller is added.
 */
using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Input;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Input;
using Xunit;

namespace Ferrum.Game.Tests.Input;

public sealed class OnScreenControllerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public OnScreenControllerTests() => _host.World.Service<WidgetSystem>().SetScreenSize(1280f, 720f);

    public void Dispose() => _host.Dispose();

    private EventSystem Events => _host.World.Service<EventSystem>();

    /// <summary>
    /// The buttons are 80 wide and callers place them 200 apart, so one finger cannot touch two.
    /// The tag also serves as the object's name.
    /// </summary>
    private static SceneObject TouchButton(SceneObject parent, string tag, float x)
    {
        var rt = Widgets.Create(parent, tag, Vector2.Zero, Vector2.Zero, new Vector2(x, 100f), new Vector2(80f, 80f));
        rt.SceneObject.Tag = tag;
        rt.SceneObject.AddComponent<Image>();
        return rt.SceneObject;
    }

    [Fact]
    public void Touch_buttons_are_held_per_finger_and_reach_the_actions()
    {
        OnScreenControlMap.Install(_host.World);
        var hud = Widgets.CreateCanvas(_host.World, "hud").SceneObject;
        var controller = hud.AddComponent<OnScreenController>();
        controller.SetupButton(TouchButton(hud, R.Tags.UIBtnReload, 100f));
        controller.SetupButton(TouchButton(hud, R.Tags.UIBtnSprint, 300f));
        // A button with an unmapped tag can be set up and pressed, but must not switch on any
        // number.
        controller.SetupButton(TouchButton(hud, "Untagged", 500f));
        var player = _host.World.Service<InputManager>().GetPlayer(0);

        Events.SetPointer(1, new Vector2(100f, 100f), true);
        Events.SetPointer(2, new Vector2(300f, 100f), true);
        Events.SetPointer(3, new Vector2(500f, 100f), true);
        _host.Step(2);
        // Reload is number 0 and sprint is 2. Numbers 1 and 3 stay off even though a third finger
        // is down on the untagged button.
        Assert.Equal([true, false, true, false], new[] { controller.GetButton(0), controller.GetButton(1), controller.GetButton(2), controller.GetButton(3) });
        Assert.True(player.GetButton(InputActions.Reload));
        Assert.True(player.GetButton(InputActions.Sprint));
        Assert.False(player.GetButton(InputActions.Dodge));

        // The finger is removed outright rather than reported as up; only its own button may drop,
        // while finger 2 keeps sprint held.
        Events.RemovePointer(1);
        _host.Step(2);
        Assert.False(controller.GetButton(0));
        Assert.True(controller.GetButton(2));
        Assert.False(player.GetButton(InputActions.Reload));
    }

    [Fact]
    public void Only_the_two_stick_tags_change_axes_and_unknown_elements_are_reported()
    {
        OnScreenControlMap.Install(_host.World);
        var hud = Widgets.CreateCanvas(_host.World, "hud").SceneObject;
        var controller = hud.AddComponent<OnScreenController>();
        var move = JoystickTests.MakeStick(hud, R.Tags.MovementJoystick, new Vector2(200f, 200f));
        var stray = JoystickTests.MakeStick(hud, "Untagged", new Vector2(640f, 200f));
        var args = new AxisChangedEventArgs { Axis = new Vector2(0.5f, -0.25f) };

        // The stray stick goes first, while all axes are still zero, so any value it let through
        // would show.
        controller.OnAxisChanged(stray.SceneObject, args);
        for (var i = 0; i < OnScreenController.AxisCount; i++) Assert.Equal(0f, controller.GetAxis(i));
        controller.OnAxisChanged(move.SceneObject, args);
        // The movement stick's x and y go to axes 0 and 1 with their signs unchanged.
        Assert.Equal(0.5f, controller.GetAxis(0));
        Assert.Equal(-0.25f, controller.GetAxis(1));
        Assert.Equal(0f, controller.GetAxis(2));

        using var log = Log.Capture();
        // Button numbers run from 0 to 3, so 4 is one past the end. A bad number logs an error and
        // reads as false or 0 instead of throwing.
        Assert.False(controller.GetButton(4));
        Assert.Equal(0f, controller.GetAxis(-1));
        Assert.Equal(["Unknown button!", "Unknown axis!"], log.Errors);
    }

    [Fact]
    public void Without_the_default_controller_one_error_is_logged_and_the_buttons_still_track()
    {
        var hud = Widgets.CreateCanvas(_host.World, "hud").SceneObject;
        // Capture has to start before the component is added, because adding it is what logs the
        // error.
        using var log = Log.Capture();
        var controller = hud.AddComponent<OnScreenController>();
        Assert.Null(controller.CustomController);
        Assert.Single(log.Errors);
        controller.OnButtonPressOrRelease(TouchButton(hud, R.Tags.UIBtnDodge, 100f), true);
        Assert.True(controller.GetButton(3));
    }
}

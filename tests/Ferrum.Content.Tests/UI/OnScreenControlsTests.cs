/*
 * Builds the on-screen sticks and buttons in a headless world, plays fingers and a mouse on them,
 * and reads the outcome from player 0's axes and buttons or from the CanvasGroup of the controls.
 * The constructor sets a 1280 by 720 screen before a test creates the controls, so the pixel
 * positions used below have a fixed meaning. A pointer is set or removed on the EventSystem first,
 * then frames are stepped, and only then are the results read. Each finger keeps one pointer id
 * for as long as it is down, and the mouse has an id of its own.
 */
using System.Numerics;
using Ferrum.Content.UI;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Input;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Input;
using Xunit;

namespace Ferrum.Content.Tests.UI;

public sealed class OnScreenControlsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so pointers, keys and hidden
    /// controls do not carry over from one case to the next.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public OnScreenControlsTests() => _host.World.Service<WidgetSystem>().SetScreenSize(1280f, 720f);

    public void Dispose() => _host.Dispose();

    private EventSystem Events => _host.World.Service<EventSystem>();

    private InputPlayer Player => _host.World.Service<InputManager>().GetPlayer(0);

    /// <summary>
    /// Takes the position from the laid-out rectangle instead of a fixed number, so a test follows
    /// the controls if their layout moves. Callers step the host at least once after creating the
    /// controls. A name that is not found ends in a null reference here.
    /// </summary>
    private static Vector2 CentreOf(SceneObject root, string name)
    {
        var r = root.FindChild(name)!.GetComponent<RectTransform>()!.ScreenRect;
        return r.Center;
    }

    [Fact]
    public void Two_thumbs_move_and_aim_at_once_and_the_aiming_thumb_fires_until_lifted()
    {
        using var log = Log.Capture();
        var root = OnScreenControls.Create(_host.World);
        _host.Step();
        Assert.Empty(log.Errors);
        var move = CentreOf(root, "MovementStick");
        var aim = CentreOf(root, "AimStick");

        // Both fingers land on the stick centres and a frame passes before either moves, so the
        // drag starts from a press already taken by its own stick.
        Events.SetPointer(1, move, true);
        Events.SetPointer(2, aim, true);
        _host.Step();
        // The drag goes in steps of 20 pixels a frame and ends 120 pixels from each centre (20
        // times 6).
        for (var i = 1; i <= 6; i++)
        {
            Events.SetPointer(1, move + new Vector2(20f * i, 0f), true);
            Events.SetPointer(2, aim + new Vector2(0f, 20f * i), true);
            _host.Step();
        }
        _host.Step(5);

        // right on the movement stick strafes right; up on the aiming stick aims up the screen
        Assert.True(Player.GetAxis(InputActions.StrafeMovement) > 0.9f, $"strafe {Player.GetAxis(InputActions.StrafeMovement)}");
        // The drag was purely sideways, so the other axis of the same stick has to stay at zero,
        // to three decimals.
        Assert.Equal(0f, Player.GetAxis(InputActions.ForwardMovement), 3);
        Assert.True(Player.GetAxis(InputActions.VerticalAim) > 0.9f, $"aim {Player.GetAxis(InputActions.VerticalAim)}");
        Assert.True(Player.GetButton(InputActions.Fire));

        // the aiming thumb lifts first: firing and aiming stop, moving goes on
        Events.RemovePointer(2);
        _host.Step(2);
        Assert.False(Player.GetButton(InputActions.Fire));
        Assert.Equal(0f, Player.GetAxis(InputActions.VerticalAim), 3);
        Assert.True(Player.GetAxis(InputActions.StrafeMovement) > 0.9f);
        Events.RemovePointer(1);
        _host.Step(2);
        Assert.Equal(0f, Player.GetAxis(InputActions.StrafeMovement), 3);
    }

    [Fact]
    public void The_mouse_works_the_buttons()
    {
        var root = OnScreenControls.Create(_host.World);
        _host.Step();
        var reload = CentreOf(root, "Reload");
        // The mouse stays on the screen after a click, so its release below is a second SetPointer
        // with false, while a finger is taken away with RemovePointer.
        Events.SetPointer(EventSystem.MousePointerId, reload, true);
        _host.Step(2);
        Assert.True(Player.GetButton(InputActions.Reload));
        Events.SetPointer(EventSystem.MousePointerId, reload, false);
        _host.Step(2);
        Assert.False(Player.GetButton(InputActions.Reload));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Keyboard_use_hides_the_controls_when_asked_and_a_touch_brings_them_back(bool hide)
    {
        var root = OnScreenControls.Create(_host.World, hideWhileKeyboardOrPadInUse: hide);
        var group = root.GetComponent<CanvasGroup>()!;
        var devices = _host.World.Service<InputManager>().Devices;
        _host.World.Service<InputManager>().ReadDevices = false;
        _host.Step();
        Assert.True(group.BlocksRaycasts);

        devices.SetKey(Key.W, true);
        // Thirty frames with the key down leave time for the controls to fade, because alpha is
        // compared with its final value and not with one on the way.
        _host.Step(30);
        devices.SetKey(Key.W, false);
        _host.Step();
        Assert.Equal(!hide, group.BlocksRaycasts);
        Assert.Equal(hide ? 0f : 1f, group.Alpha, 3);
        // with the controls hidden the pointer reaches nothing of theirs
        var reload = CentreOf(root, "Reload");
        // Raycast gives null when nothing is hit. With hide set the result must be null, and
        // without it the button must still be found, which also shows that the position is a
        // meaningful one.
        Assert.Equal(!hide, _host.World.Service<WidgetSystem>().Raycast(reload) is not null);

        // no coming back by themselves: only a touch brings them
        _host.StepSeconds(5f);
        Assert.Equal(!hide, group.BlocksRaycasts);

        Events.SetPointer(1, new Vector2(640f, 360f), true);
        _host.Step(30);
        Assert.True(group.BlocksRaycasts);
        Assert.Equal(1f, group.Alpha, 3);
    }

    [Fact]
    public void On_a_desktop_they_wait_for_a_press_on_them_and_never_show_over_a_covering_screen()
    {
        var root = OnScreenControls.Create(_host.World, startHidden: true);
        var group = root.GetComponent<CanvasGroup>()!;
        var mouse = EventSystem.MousePointerId;
        _host.World.Service<InputManager>().ReadDevices = false;
        _host.Step(10);
        // The tuples compare exactly, without a tolerance, so alpha has to have reached 0 itself
        // and not merely be close to it.
        Assert.Equal((false, 0f), (group.BlocksRaycasts, group.Alpha));

        // the mouse moving and clicking elsewhere (firing at the middle of the screen) leaves them hidden
        Events.SetPointer(mouse, new Vector2(640f, 400f), true);
        _host.Step(3);
        Events.SetPointer(mouse, new Vector2(640f, 400f), false);
        _host.StepSeconds(4f);
        Assert.Equal((false, 0f), (group.BlocksRaycasts, group.Alpha));

        // a press where the aiming stick is brings them
        var aim = CentreOf(root, "AimStick");
        // The stick's rectangle can be read while the controls are hidden, which is how the press
        // finds its place.
        Events.SetPointer(mouse, aim, true);
        _host.Step(20);
        Events.SetPointer(mouse, aim, false);
        _host.Step();
        Assert.Equal((true, 1f), (group.BlocksRaycasts, group.Alpha));

        // a pause or the result covers the match: the controls go, and come back after it
        var covers = _host.World.Service<Ferrum.UI.CoveringPanels>();
        covers.Show("pause");
        _host.Step(20);
        Assert.Equal((false, 0f), (group.BlocksRaycasts, group.Alpha));
        Assert.Null(_host.World.Service<WidgetSystem>().Raycast(CentreOf(root, "Reload")));
        // A touch on a stick must not bring the controls back while a panel covers the screen. It
        // is removed before the panel goes, so the return checked below cannot be put down to a
        // finger still held.
        Events.SetPointer(1, aim, true);
        _host.Step(20);
        Assert.False(group.BlocksRaycasts);
        Events.RemovePointer(1);
        // The name has to be the one given to Show.
        covers.Hide("pause");
        _host.Step(20);
        Assert.Equal((true, 1f), (group.BlocksRaycasts, group.Alpha));
    }
}

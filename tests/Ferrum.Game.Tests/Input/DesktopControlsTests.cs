/*
 * Checks that mouse, wheel and game pad input written into the device snapshot comes out as the
 * right player actions. Each test runs in a headless host with a 1280x720 display and a camera
 * that looks down on a fixed point serving as the combatant's position. A test writes device
 * values, steps the host so that the input manager takes them in, and then asserts on the axes and
 * buttons of player 0, so the step has to come between the write and the assertion.
 */
using System.Numerics;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Input;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.UI;
using Ferrum.Input;
using Xunit;

namespace Ferrum.Game.Tests.Input;

/// <summary>The desktop maps and the mouse aim, fed through the device snapshot as the host fills it.</summary>
public sealed class DesktopControlsTests : IDisposable
{
    private static readonly Vector3 _combatant = new(3f, 0f, 2f);

    private readonly HeadlessHost _host = new();
    private readonly InputManager _input;
    private readonly InputPlayer _player;
    private readonly Camera _camera;

    public DesktopControlsTests()
    {
        // The display size is static state that outlives this instance, so Dispose resets it. The
        // widget test's flip of y by 720 assumes this height.
        Display.SetSize(1280, 720);
        var cameraObject = _host.World.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        _camera = cameraObject.AddComponent<Camera>();
        cameraObject.Transform.Position = _combatant + new Vector3(0f, 14f, -10f);
        cameraObject.Transform.LookAt(_combatant);
        DesktopControls.Install(_host.World);
        // No combatant object exists in this world. Aim is measured from this fixed point, so the
        // direction a test expects is simply its offset from _combatant.
        _host.World.Service<MouseAim>().Origin = static () => _combatant;
        _input = _host.World.Service<InputManager>();
        _player = _input.GetPlayer(0);
    }

    public void Dispose()
    {
        _host.Dispose();
        Display.Reset();
    }

    private Vector2 Aim => new(_player.GetAxis(InputActions.HorizontalAim), _player.GetAxis(InputActions.VerticalAim));

    /// <summary>Puts the cursor over a world point, as a person moving the mouse would.</summary>
    private void PointAt(Vector3 world)
    {
        // Projecting through the camera keeps pixel numbers out of the tests: the aim code has to
        // lead from this pixel back to the same point on the ground, at y = 0 like _combatant.
        var screen = _camera.WorldToScreenPoint(world);
        _input.Devices.MousePosition = new Vector2(screen.X, screen.Y);
        _host.Step();
    }

    [Theory]
    [InlineData(5f, 0f)]
    [InlineData(0f, -4f)]
    [InlineData(-3f, 3f)]
    public void The_cursor_aims_from_the_combatant_toward_its_ground_point_at_full_deflection(float dx, float dz)
    {
        _host.Step(3);
        PointAt(_combatant + new Vector3(dx * 0.5f, 0f, dz * 0.5f));
        // Both moves lie on one ray from the combatant, first halfway and then the full offset, so
        // the distance must not change the direction.
        PointAt(_combatant + new Vector3(dx, 0f, dz));

        // World x becomes the horizontal aim and world z the vertical one. The offset (-3, 3) has
        // length 4.24 and must be read as (-0.71, 0.71).
        var expected = Vector2.Normalize(new Vector2(dx, dz));
        Assert.Equal(expected.X, Aim.X, 2);
        Assert.Equal(expected.Y, Aim.Y, 2);
        Assert.Equal(1f, Aim.Length(), 2);
    }

    [Fact]
    public void The_cursor_on_the_combatant_keeps_the_last_direction()
    {
        _host.Step(3);
        PointAt(_combatant + new Vector3(-6f, 0f, 0f));
        // This point is only about 0.36 units from the combatant. Normalised it would give roughly
        // (0.55, 0.83), so the assertions tell a kept direction from a newly computed one.
        PointAt(_combatant + new Vector3(0.2f, 0f, 0.3f));

        Assert.Equal(-1f, Aim.X, 2);
        Assert.Equal(0f, Aim.Y, 2);
    }

    [Fact]
    public void A_game_pad_takes_aiming_over_until_the_mouse_moves_again()
    {
        _host.Step(3);
        PointAt(_combatant + new Vector3(0f, 0f, 5f));
        var pad = _input.Devices.GamePad(0);
        pad.Connected = true;
        // The raw 0.6 is expected as 0.5, so the stick value is not passed through unchanged.
        pad.SetAxis(GamePadAxis.RightX, 0.6f);
        _host.Step();
        // the pad's stick alone: no unit vector from the resting mouse mixed in
        Assert.Equal(0.5f, Aim.X, 2);
        Assert.Equal(0f, Aim.Y, 2);

        // Centring the stick gives zero aim, not the earlier mouse direction (0, 1), because the
        // cursor has not moved since.
        pad.SetAxis(GamePadAxis.RightX, 0f);
        _host.Step();
        Assert.Equal(Vector2.Zero, Aim);

        PointAt(_combatant + new Vector3(4f, 0f, 0f));
        Assert.Equal(1f, Aim.X, 2);
    }

    [Fact]
    public void Pressing_and_dragging_an_on_screen_widget_with_the_mouse_is_not_aiming()
    {
        _host.World.Service<WidgetSystem>().SetScreenSize(1280f, 720f);
        var canvas = Widgets.CreateCanvas(_host.World, "controls");
        // The widget spans x 1000 to 1200 and y 100 to 300, counted from the bottom-left, so every
        // cursor position in the loop falls on it.
        var stick = Widgets.Create(canvas.SceneObject, "stick", Vector2.Zero, Vector2.Zero, new Vector2(1000f, 100f), new Vector2(200f, 200f), Vector2.Zero);
        stick.SceneObject.AddComponent<Image>();
        stick.SceneObject.AddComponent<Button>();
        var events = _host.World.Service<EventSystem>();
        _host.Step(3);

        for (var i = 0; i < 6; i++)
        {
            // from the top-left as the window reports it; the widgets count from the bottom-left
            var cursor = new Vector2(1100f + 10f * i, 520f);
            _input.Devices.MousePosition = cursor;
            _input.Devices.SetMouseButton(MouseButton.Left, true);
            // The same cursor is fed twice, to the devices and to the event system. Window y 520
            // becomes 720 - 520 = 200 here, which is inside the widget.
            events.SetPointer(EventSystem.MousePointerId, new Vector2(cursor.X, 720f - cursor.Y), true);
            _host.Step();
        }
        Assert.False(_host.World.Service<MouseAim>().IsActive);
        Assert.Equal(Vector2.Zero, Aim);

        // let go and move over the floor: the mouse aims again
        _input.Devices.SetMouseButton(MouseButton.Left, false);
        events.SetPointer(EventSystem.MousePointerId, new Vector2(1160f, 200f), false);
        _host.Step();
        PointAt(_combatant + new Vector3(-5f, 0f, 0f));
        Assert.Equal(-1f, Aim.X, 2);
    }

    [Fact]
    public void Game_pad_sticks_move_and_aim_up_the_screen_and_a_resting_trigger_does_not_fire()
    {
        var pad = _input.Devices.GamePad(0);
        pad.Connected = true;
        // stick y grows downward: pushed up is -1
        pad.SetAxis(GamePadAxis.LeftY, -1f);
        pad.SetAxis(GamePadAxis.LeftX, 1f);
        pad.SetAxis(GamePadAxis.RightY, -1f);
        // A trigger rests at -1, not at 0, so a reading that took any nonzero value as pressed
        // would fire here.
        pad.SetAxis(GamePadAxis.RightTrigger, -1f);
        pad.SetAxis(GamePadAxis.LeftTrigger, -1f);
        _host.Step();
        Assert.Equal(1f, _player.GetAxis(InputActions.ForwardMovement));
        Assert.Equal(1f, _player.GetAxis(InputActions.StrafeMovement));
        Assert.Equal(1f, _player.GetAxis(InputActions.VerticalAim));
        Assert.False(_player.GetButton(InputActions.Fire));
        Assert.False(_player.GetButton(InputActions.Sprint));

        // The frame stepped with the trigger at rest is needed first: GetButtonDown reports the
        // change to pressed, not the held state.
        pad.SetAxis(GamePadAxis.RightTrigger, 1f);
        _host.Step();
        Assert.True(_player.GetButtonDown(InputActions.Fire));
    }

    [Fact]
    public void The_wheel_switches_weapons_one_way_per_direction()
    {
        _input.Devices.MouseWheel = 1f;
        _host.Step();
        Assert.True(_player.GetButtonDown(InputActions.NextWeapon));
        Assert.False(_player.GetButton(InputActions.PreviousWeapon));

        // The wheel goes from 1 to -1 with no neutral frame between, so the next-weapon button
        // must drop in the same step that presses the previous-weapon one.
        _input.Devices.MouseWheel = -1f;
        _host.Step();
        Assert.True(_player.GetButtonDown(InputActions.PreviousWeapon));
        Assert.False(_player.GetButton(InputActions.NextWeapon));
    }
}

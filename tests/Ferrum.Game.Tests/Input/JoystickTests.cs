/*
 * Drives an on-screen joystick with simulated pointers and checks its knob, rings, axes, angle and
 * events. Pointer sets a pointer's state and steps one frame, so a press, a move and a release
 * each get a frame of their own. The stick reports through the static AxisChanged event, which the
 * constructor subscribes to and which fills _events for the tests to read; Dispose has to
 * unsubscribe. MakeStick builds the stick hierarchy and also serves the on-screen controller
 * tests.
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

/// <summary>A stick on a 1280x720 canvas (one canvas unit = one pixel) centred at (300, 300), driven through real pointer events.</summary>
public sealed class JoystickTests : IDisposable
{
    private static readonly Vector2 Centre = new(300f, 300f);

    /// <summary>
    /// The damping test's numbers depend on this frame time: 0.02 s against a damping of 0.1 gives
    /// a step of one fifth.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 0.02f);
    private readonly List<AxisChangedEventArgs> _events = [];
    /// <summary>
    /// Held in a field so that Dispose removes the very delegate that was added. The event is
    /// static, and a handler left on it would go on recording after the test.
    /// </summary>
    private readonly AxisChangedHandler _record;

    public JoystickTests()
    {
        _host.World.Service<WidgetSystem>().SetScreenSize(1280f, 720f);
        Canvas = Widgets.CreateCanvas(_host.World, "hud");
        // the record is reused by the stick, so keep copies
        _record = (_, e) => _events.Add(new AxisChangedEventArgs { Axis = e.Axis, RawAxis = e.RawAxis, Angle = e.Angle, AngleDelta = e.AngleDelta });
        Joystick.AxisChanged += _record;
    }

    public void Dispose()
    {
        Joystick.AxisChanged -= _record;
        _host.Dispose();
    }

    private Canvas Canvas { get; }

    private EventSystem Events => _host.World.Service<EventSystem>();

    /// <summary>A stick object with its rings and, optionally, a fire button on it; settings applied before it is created.</summary>
    internal static Joystick MakeStick(SceneObject parent, string tag, Vector2 centre, Action<Joystick>? settings = null, bool withButton = false)
    {
        // Assigned inside the template's build callback, so it is usable only once Instantiate has
        // run that callback.
        Joystick stick = null!;
        var template = new Template("stick", root =>
        {
            root.Tag = tag;
            var rt = root.AddComponent<RectTransform>();
            // With the pivot in the middle, the touch area reaches 150 units each way from the
            // given centre, further than the ring's radius of 100.
            rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), centre, new Vector2(300f, 300f));
            root.AddComponent<Image>().Color = Engine.Rendering.Color.Clear;
            // The diameter of 200 sets the radius of 100 by which drags are measured: a knob 50
            // units out gives an axis of length 0.5.
            var outer = Widgets.Create(root, "outer", new Vector2(200f, 200f));
            outer.SceneObject.Tag = R.Tags.UIJoystickOuterRing;
            // Tests look the rings up by the names "inner" and "outer", so the names matter here
            // as well as the tags.
            var inner = Widgets.Create(root, "inner", new Vector2(80f, 80f));
            inner.SceneObject.Tag = R.Tags.UIJoystickInnerRing;
            if (withButton) root.AddComponent<Button>();
            stick = root.AddComponent<Joystick>();
            settings?.Invoke(stick);
        });
        template.Instantiate(parent.Transform);
        return stick;
    }

    private Joystick Stick(Action<Joystick>? settings = null) => MakeStick(Canvas.SceneObject, R.Tags.MovementJoystick, Centre, settings);

    private void Pointer(Vector2 at, bool down, int id = 0)
    {
        Events.SetPointer(id, at, down);
        _host.Step();
    }

    private static Vector2 Knob(Joystick j)
    {
        // One canvas unit is one pixel, so this position compares directly with pointer
        // coordinates.
        var p = j.SceneObject.FindChild("inner")!.GetComponent<RectTransform>()!.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Columns are a label, the drag from the centre, the constant-distance setting, the expected
    /// knob offset (null when the knob must stay put) and the raw axis length. In the clamped row
    /// the drag is 300 long, so it is scaled by 100 / 300 to (60, 80).
    /// </summary>
    public static TheoryData<string, Vector2, bool, Vector2?, float> Drags => new()
    {
        // within the dead zone (8 / 100 ≤ 0.1): ignored, no event
        { "dead zone", new Vector2(8f, 0f), false, null, 0f },
        // inside the ring the knob follows; the raw axis points back to the centre
        { "follows", new Vector2(50f, 0f), false, new Vector2(50f, 0f), 0.5f },
        // beyond the radius the knob stops on it in the same direction
        { "clamped", new Vector2(180f, 240f), false, new Vector2(60f, 80f), 1f },
        // constant distance: always full deflection
        { "constant distance", new Vector2(0f, -30f), true, new Vector2(0f, -100f), 1f },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_drag_moves_the_knob_by_the_dead_zone_and_clamp_rules(string _, Vector2 drag, bool constantDistance, Vector2? knobOffset, float rawLength)
    {
        var stick = Stick(j => j.ConstantDistance = constantDistance);
        // The press lands on the centre and the drag follows in a second frame, so the offset
        // comes from movement alone.
        Pointer(Centre, true);
        Pointer(Centre + drag, true);

        Assert.True(stick.IsPressed);
        if (knobOffset is null)
        {
            Assert.Empty(_events);
            Assert.Equal(Centre, Knob(stick));
            return;
        }
        Assert.NotEmpty(_events);
        Assert.True(Vector2.Distance(Centre + knobOffset.Value, Knob(stick)) < 1e-3f, $"knob at {Knob(stick)}");
        // The first event is the one raised by the movement itself; the later ones come from frame
        // updates.
        var raw = _events[0].RawAxis;
        Assert.Equal(rawLength, raw.Length(), 3);
        // the frame update after the movement tells the smoothed axis, which has reached it (no damping)
        Assert.Equal(raw, _events[^1].Axis);
        // For the drag (50, 0) the raw axis is (-0.5, 0), and the dot product is -25.
        Assert.True(Vector2.Dot(raw, drag) < 0f, "the raw axis points from the knob back to the centre");
    }

    [Fact]
    public void Angles_measure_the_raw_axis_from_its_y_axis_and_the_dead_zone_keeps_the_last_values()
    {
        var stick = Stick();
        Pointer(Centre, true);
        Pointer(Centre + new Vector2(0f, 50f), true); // knob above the centre
        Assert.Equal(new Vector2(0f, -0.5f), _events[^1].RawAxis);
        // The raw axis points straight down, half a turn from +y. Both 180 and -180 describe that,
        // so the sign is dropped.
        Assert.Equal(180f, MathF.Abs(_events[^1].Angle), 3);
        var raised = _events.Count;

        // back into the dead zone: nothing moves, nothing is raised
        Pointer(Centre + new Vector2(0f, 5f), true);
        _host.Step(3);
        Assert.Equal(raised, _events.Count);
        Assert.Equal(new Vector2(0f, -0.5f), stick.RawAxis);

        // The angle is read without a step in between, so a new offset must show at once: 180
        // degrees more turns the half turn into 0.
        stick.AngleOffset = 180f;
        Assert.Equal(0f, stick.Angle, 3);
    }

    [Fact]
    public void The_axis_follows_the_raw_axis_with_damping_and_events_carry_the_last_smoothed_value()
    {
        var stick = Stick(j => j.Damping = 0.1f);
        Pointer(Centre, true);
        Pointer(Centre + new Vector2(0f, -100f), true);
        // the movement's event was raised before this frame's smoothing
        Assert.Equal(Vector2.Zero, _events[0].Axis);
        Assert.Equal(new Vector2(0f, 1f), _events[0].RawAxis);
        // a fifth of the way each frame of 0.02 s, and the held stick keeps telling where it is
        Assert.Equal(0.2f, stick.Axis.Y, 4);
        Assert.Equal(0.2f, _events[^1].Axis.Y, 4);
        _host.Step();
        // Each frame covers a fifth of what is left, not of the whole: 0.2 + 0.2 × (1 - 0.2) =
        // 0.36.
        Assert.Equal(0.36f, stick.Axis.Y, 4);
        Assert.Equal(0.36f, _events[^1].Axis.Y, 4);
        // After 200 more frames the remainder, 0.8 to the power 202, is far below the three
        // decimals compared.
        _host.Step(200);
        Assert.Equal(1f, _events[^1].Axis.Y, 3);

        // without damping the axis is the raw axis at every frame update
        var plain = MakeStick(Canvas.SceneObject, R.Tags.RotationJoystick, new Vector2(900f, 300f));
        // Pointer 0 still holds the first stick, so this one needs its own id. Both sticks raise
        // the same static event, which is why the assertion reads plain.Axis and not _events.
        Pointer(new Vector2(900f, 300f), true, id: 1);
        Pointer(new Vector2(960f, 300f), true, id: 1);
        Assert.Equal(new Vector2(-0.6f, 0f), plain.Axis);
    }

    [Fact]
    public void A_sticky_stick_jumps_to_the_touch_and_a_tap_raises_press_and_release_only()
    {
        var stick = Stick(j => j.IsSticky = true);
        var presses = new List<string>();
        stick.OnPressed += _ => presses.Add("pressed");
        stick.OnReleased += _ => presses.Add("released");
        // The touch is about 108 units from the centre: outside the ring but still inside the
        // touch area.
        var touch = Centre + new Vector2(-90f, 60f);

        Pointer(touch, true);
        var outer = stick.SceneObject.FindChild("outer")!.GetComponent<RectTransform>()!.Position;
        Assert.Equal(touch, new Vector2(outer.X, outer.Y));
        // The rings have moved under the finger, so the knob sits at zero deflection and there is
        // no axis change to report.
        Assert.Equal(touch, Knob(stick));
        Pointer(touch, false);

        Assert.Equal(["pressed", "released"], presses);
        Assert.Empty(_events);
        // hidden rings stay hidden through a tap
        Assert.False(stick.SceneObject.FindChild("outer")!.ActiveSelf);
    }

    [Fact]
    public void Letting_go_resets_hides_and_reports_the_last_angle_with_zero_axes()
    {
        var stick = Stick();
        var outer = stick.SceneObject.FindChild("outer")!;
        Assert.False(outer.ActiveSelf);
        Pointer(Centre, true);
        Pointer(Centre + new Vector2(40f, 0f), true);
        Assert.True(outer.ActiveSelf);
        Pointer(Centre + new Vector2(40f, 0f), false);

        // The drag to the right left the raw axis at (-0.4, 0), which is -90 degrees from +y. The
        // release event keeps that angle although both axes are already zero.
        var last = _events[^1];
        Assert.Equal(Vector2.Zero, last.Axis);
        Assert.Equal(Vector2.Zero, last.RawAxis);
        Assert.Equal(-90f, last.Angle, 3);
        Assert.Equal(0f, last.AngleDelta);
        Assert.False(stick.IsPressed);
        Assert.False(outer.ActiveSelf);
        Assert.Equal(Centre, Knob(stick));
    }

    [Fact]
    public void The_drag_end_releases_the_fire_area_under_the_aiming_stick_even_while_the_pointer_is_held()
    {
        var input = _host.World.Service<InputManager>();
        // Must come before the controller is added: a controller created without this map logs an
        // error and has no custom controller.
        OnScreenControlMap.Install(_host.World);
        var hud = Canvas.SceneObject;
        var aim = MakeStick(hud, R.Tags.RotationJoystick, Centre, withButton: true);
        var controller = hud.AddComponent<OnScreenController>();
        controller.SetupButton(aim.SceneObject);

        Pointer(Centre, true, id: 2);
        Pointer(Centre + new Vector2(0f, 60f), true, id: 2);
        _host.Step();
        Assert.True(controller.GetButton(1));
        Assert.True(input.GetPlayer(0).GetButton(InputActions.Fire));

        // Pointer 2 is still down, so its data is available for the hand-made event.
        var data = Events.GetPointerData(2)!;
        // The event goes straight to the object with no step after it, so both the controller and
        // the button have to let go within this call.
        ExecuteEvents.Execute(aim.SceneObject, data, PointerEventType.EndDrag);
        Assert.False(controller.GetButton(1));
        Assert.False(aim.GetComponent<Button>()!.IsPressed);
    }
}

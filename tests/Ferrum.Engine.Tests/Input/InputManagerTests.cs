/*
 * Drives the input manager with simulated devices, custom controllers and scripted input, and
 * reads the outcome back as named actions of a player. The constructor takes the manager from a
 * headless world and gives player 0 the map that ties action names to sources. A test sets raw
 * device state or script values, steps the host so that the manager updates, and then reads axes
 * and buttons; the allocation test calls Update directly instead. Button edges depend on the
 * update before, so the number of steps is part of what a test states.
 */
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Input;
using Ferrum.Engine.Scene;
using Xunit;

namespace Ferrum.Engine.Tests.Input;

public sealed class InputManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly InputManager _input;
    private readonly InputPlayer _player;

    public InputManagerTests()
    {
        _input = _host.World.Service<InputManager>();
        _player = _input.GetPlayer(0);
        _player.AddMap(TestMap());
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A small map in the shape a game writes: keyboard, mouse, pad and an on-screen controller.</summary>
    private static InputMap TestMap() => new InputMap("test")
        .KeyAxis("Strafe", Key.A, Key.D)
        .KeyAxis("Forward", Key.S, Key.W)
        .Key("Reload", Key.R)
        .MouseButton("Fire", MouseButton.Left)
        .MouseAxis("Look", MouseAxis.DeltaX, scale: 0.1f)
        .PadAxis("Strafe", GamePadAxis.LeftX, deadZone: 0.2f)
        .PadAxis("Forward", GamePadAxis.LeftY, invert: true, deadZone: 0.2f)
        .PadButton("Fire", GamePadButton.RightTrigger)
        .CustomButton("Default", 0, "Reload")
        .CustomButton("Default", 1, "Fire")
        .CustomAxis("Default", 0, "Strafe")
        .CustomAxis("Default", 1, "Forward", invert: true);

    [Fact]
    public void A_custom_controllers_callbacks_feed_named_actions()
    {
        // The map uses only indices 0 and 1 of each kind, but the callbacks are asked for all
        // four.
        var pad = _player.AddCustomController("Default", buttonCount: 4, axisCount: 4);
        var asked = new List<string>();
        var fire = false;
        var strafe = 0f;
        pad.SetButtonUpdateCallback(i =>
        {
            asked.Add($"b{i}");
            return i == 1 && fire;
        });
        pad.SetAxisUpdateCallback(i =>
        {
            asked.Add($"a{i}");
            return i switch { 0 => strafe, 1 => 0.5f, _ => 0f };
        });

        _host.Step();
        Assert.False(_player.GetButton("Fire"));
        // The callback gives 0.5 for axis 1 and its binding is inverted, hence -0.5.
        Assert.Equal(-0.5f, _player.GetAxis("Forward"));
        // One step asks for each index once, buttons before axes. The check must come before the
        // next step, which would add to the list.
        Assert.Equal(["b0", "b1", "b2", "b3", "a0", "a1", "a2", "a3"], asked);

        fire = true;
        strafe = -0.75f;
        _host.Step();
        Assert.True(_player.GetButton("Fire"));
        Assert.True(_player.GetButtonDown("Fire"));
        Assert.Equal(-0.75f, _player.GetAxis("Strafe"));
        Assert.Same(pad, _player.GetCustomController("Default"));
        Assert.Null(_player.GetCustomController("Other"));
    }

    [Fact]
    public void Pressed_this_frame_is_true_for_exactly_one_frame_per_press()
    {
        var script = _player.AddScriptedInput();
        var downs = new List<bool>();
        // Reads the edge after every step, so each entry of downs stands for one frame.
        void Frame()
        {
            _host.Step();
            downs.Add(_player.GetButtonDown("Reload"));
        }

        _input.Devices.SetKey(Key.R, true);
        Frame();
        Frame();
        Frame();
        Assert.True(_player.GetButton("Reload"));
        _input.Devices.SetKey(Key.R, false);
        Frame();
        Assert.True(_player.GetButtonUp("Reload"));
        _input.Devices.SetKey(Key.R, true);
        Frame();
        // The key goes up just as the script taps the same action. Reload stays held without a
        // gap, so the sixth frame brings no new press, and in the seventh the tap is over.
        _input.Devices.SetKey(Key.R, false);
        script.Tap("Reload");
        Frame();
        Frame();

        Assert.Equal([true, false, false, false, true, false, false], downs);
    }

    [Fact]
    public void A_scripted_tap_presses_for_one_frame_and_held_values_stay()
    {
        var script = _player.AddScriptedInput();
        // TestMap binds neither Dodge nor Sprint; naming them in the script is enough to make them
        // readable.
        script.Tap("Dodge");
        script.SetButton("Sprint", true);
        script.SetAxis("Forward", 0.4f);
        _host.Step();
        Assert.True(_player.GetButtonDown("Dodge"));
        Assert.True(_player.GetButton("Sprint"));
        // The second step ends the tap. Sprint is still held, and for that reason no longer counts
        // as just pressed.
        _host.Step();
        Assert.False(_player.GetButton("Dodge"));
        Assert.True(_player.GetButton("Sprint"));
        Assert.False(_player.GetButtonDown("Sprint"));
        Assert.Equal(0.4f, _player.GetAxis("Forward"));
        script.ReleaseAll();
        _host.Step();
        Assert.Equal(0f, _player.GetAxis("Forward"));
    }

    [Theory]
    [InlineData(false, false, 0f)]
    [InlineData(true, false, -1f)]
    [InlineData(false, true, 1f)]
    [InlineData(true, true, 0f)]
    public void Two_keys_make_one_axis(bool left, bool right, float expected)
    {
        _input.Devices.SetKey(Key.A, left);
        _input.Devices.SetKey(Key.D, right);
        _host.Step();
        Assert.Equal(expected, _player.GetAxis("Strafe"));
        // A key axis reads as a held button at -1 as well as at 1. Both keys together cancel to 0,
        // which reads as released.
        Assert.Equal(expected != 0f, _player.GetButton("Strafe"));
    }

    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(-0.19f, 0f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(-1f, -1f)]
    public void Game_pad_sticks_have_a_dead_zone_and_inversion(float stick, float expected)
    {
        var state = _input.Devices.GamePad(0);
        state.Connected = true;
        state.SetAxis(GamePadAxis.LeftX, stick);
        state.SetAxis(GamePadAxis.LeftY, stick);
        _host.Step();
        // Travel beyond the dead zone of 0.2 is stretched back to the full range: 0.6 gives (0.6 -
        // 0.2) / (1 - 0.2) = 0.5, and -1 stays -1. The inputs 0.1 and -0.19 lie inside the zone
        // and read 0.
        Assert.Equal(expected, _player.GetAxis("Strafe"), 4);
        // LeftY gets the same stick value, but its binding is inverted.
        Assert.Equal(-expected, _player.GetAxis("Forward"), 4);
    }

    [Theory]
    [InlineData(-1f, 0f, false, false, false)]  // a trigger at rest reads -1: not firing
    [InlineData(1f, 0f, true, false, false)]
    [InlineData(0.2f, 1f, false, true, false)]  // wheel away from the user
    [InlineData(-1f, -1f, false, false, true)]  // wheel toward the user, through an inverted binding
    public void An_axis_read_as_a_button_is_held_only_past_half_its_positive_travel(float trigger, float wheel, bool fire, bool next, bool previous)
    {
        // With a dead zone of 0 the trigger value is not rescaled, so 0.2 stays below half. A
        // wheel value of -1 turns into 1 for Previous, while Next sees it as it is and stays
        // released.
        var map = new InputMap("buttons from axes")
            .PadAxis("Trigger Fire", GamePadAxis.RightTrigger, deadZone: 0f)
            .MouseAxis("Next", MouseAxis.Wheel)
            .MouseAxis("Previous", MouseAxis.Wheel, invert: true);
        _player.AddMap(map);
        var state = _input.Devices.GamePad(0);
        state.Connected = true;
        state.SetAxis(GamePadAxis.RightTrigger, trigger);
        _input.Devices.MouseWheel = wheel;
        _host.Step();
        Assert.Equal((fire, next, previous), (_player.GetButton("Trigger Fire"), _player.GetButton("Next"), _player.GetButton("Previous")));
    }

    [Fact]
    public void The_largest_source_wins_and_devices_can_be_switched_off()
    {
        var script = _player.AddScriptedInput();
        script.SetAxis("Strafe", 0.3f);
        _input.Devices.SetKey(Key.A, true);
        _input.Devices.MouseDelta = new System.Numerics.Vector2(25f, 0f);
        _host.Step();
        // The key's -1 beats the script's 0.3 by size, whatever the sign. The sources are not
        // summed, which would give -0.7.
        Assert.Equal(-1f, _player.GetAxis("Strafe"));
        // 25 × 0.1 = 2.5, so a mouse axis is not limited to 1.
        Assert.Equal(2.5f, _player.GetAxis("Look"), 4);

        // Key A is still set as down, but with the devices off only the script's 0.3 is left.
        _input.ReadDevices = false;
        _host.Step();
        Assert.Equal(0.3f, _player.GetAxis("Strafe"));
        Assert.Equal(0f, _player.GetAxis("Look"));
    }

    [Fact]
    public void Game_pads_connect_and_disconnect_with_events_and_join_the_first_player()
    {
        var events = new List<string>();
        _input.ControllerConnected += c => events.Add($"+{c.Kind}");
        _input.ControllerDisconnected += c => events.Add($"-{c.Kind}");
        var state = _input.Devices.GamePad(1);
        // Set while the pad is not connected, so it must not reach Fire yet; the same state counts
        // once Connected is true.
        state.SetButton(GamePadButton.RightTrigger, true);

        _host.Step();
        Assert.False(_player.HasGamePad);
        Assert.False(_player.GetButton("Fire"));

        state.Connected = true;
        state.Name = "Test pad";
        _host.Step();
        // The test assigns the pad to nobody: the first player receives it on connection, although
        // it sits in slot 1.
        Assert.True(_player.HasGamePad);
        Assert.Equal(1, _player.GamePadCount);
        Assert.True(_player.GetButton("Fire"));
        Assert.Equal("Test pad", _input.GamePads[1].Name);

        // More steps with the pad connected must not raise the event again, as the exact list at
        // the end shows. After the disconnect Fire is released although the trigger state is still
        // set.
        _host.Step(3);
        state.Connected = false;
        _host.Step();
        Assert.False(_player.HasGamePad);
        Assert.False(_player.GetButton("Fire"));
        Assert.Equal(["+GamePad", "-GamePad"], events);
    }

    [Fact]
    public void Unknown_actions_and_players_read_as_nothing_with_one_error_line()
    {
        using var cap = Log.Capture();
        Assert.Equal(0f, _player.GetAxis("Jump"));
        Assert.False(_player.GetButtonDown("Jump"));
        Assert.Same(_player, _input.GetPlayer(3));
        // Three calls leave two lines: one for Jump, although it is read twice, and one for player
        // 3, which falls back to the first player.
        Assert.Equal(2, cap.ErrorCount);
    }

    [Fact]
    public void A_throwing_callback_is_logged_once_and_reads_as_released()
    {
        var pad = _player.AddCustomController("Default", 4, 4);
        pad.SetButtonUpdateCallback(_ => throw new InvalidOperationException("touch layer gone"));
        using var cap = Log.Capture();
        // The callback throws in each frame it is asked, yet only one line may appear. Reload is
        // bound to button 0 of this controller and has to read as released.
        _host.Step(3);
        Assert.False(_player.GetButton("Reload"));
        Assert.Equal(1, cap.ErrorCount);
    }

    [Fact]
    public void Updating_allocates_nothing()
    {
        var pad = _player.AddCustomController("Default", 4, 4);
        pad.SetButtonUpdateCallback(static i => i == 0);
        pad.SetAxisUpdateCallback(static i => i * 0.1f);
        var script = _player.AddScriptedInput();
        script.SetAxis("Forward", 0.2f);
        _input.Devices.GamePad(0).Connected = true;
        // One update before measuring takes the newly connected pad and other first-time work out
        // of the count.
        _input.Update();
        Assert.Equal(0, SteadyAllocation.Of(() =>
        {
            for (var i = 0; i < 500; i++)
            {
                // W flips on every pass, so the measured updates include presses and releases and
                // not just an unchanged state.
                _input.Devices.SetKey(Key.W, (i & 1) == 0);
                _input.Update();
                _ = _player.GetAxis("Forward") + _player.GetAxis("Strafe");
                _ = _player.GetButtonDown("Reload");
            }
        }));
    }
}

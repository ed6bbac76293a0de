using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Input;
using Ferrum.Engine.Scene;
using Ferrum.Flow;
using Ferrum.Input;
using Ferrum.Player;
using Xunit;

namespace Ferrum.Game.Tests.Flow;

/// <summary>The follow camera: its offset, the look-ahead from the combined sticks, gliding, jumping and resting.</summary>
public sealed class CameraControllerTests : IDisposable
{
    private static readonly Vector3 _offset = new(0f, 14f, -10f);
    private static readonly Vector3 _targetPosition = new(4f, 0f, -3f);

    private readonly HeadlessHost _host = new();
    private readonly CameraController _camera;
    private readonly ScriptedInput _script;

    public CameraControllerTests()
    {
        _camera = _host.World.CreateObject("Main Camera").AddComponent<CameraController>();
        _camera.Offset = _offset;
        _camera.AdvanceMultiplier = 3f;
        _camera.PositionDamping = 0.5f;
        _camera.TeleportIfGreaterThan = 4f;
        var target = _host.World.CreateObject("Followed");
        target.Transform.Position = _targetPosition;
        _camera.Target = target.AddComponent<BotController>();
        _script = _host.World.Service<InputManager>().GetPlayer(0).AddScriptedInput();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>The look-ahead as the camera shows it: where it stands minus the target and the offset.</summary>
    private Vector3 LookAhead => _camera.Transform.Position - _targetPosition - _offset;

    private void Sticks(float aimX, float aimZ, float moveX, float moveZ)
    {
        _script.SetAxis(InputActions.HorizontalAim, aimX);
        _script.SetAxis(InputActions.VerticalAim, aimZ);
        _script.SetAxis(InputActions.StrafeMovement, moveX);
        _script.SetAxis(InputActions.ForwardMovement, moveZ);
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Walls_open_around_the_followed_soldiers_chest_and_close_when_nobody_is_followed()
    {
        var scene = _host.World.Service<Ferrum.Engine.Rendering.RenderScene>();
        _host.Step(2);
        Near(_targetPosition + new Vector3(0f, CameraController.FocusHeight, 0f), scene.SeeThroughFocus ?? new Vector3(float.NaN));

        _camera.Target = null;
        _host.Step(1);
        Assert.Null(scene.SeeThroughFocus);
    }

    [Fact]
    public void With_both_sticks_at_rest_the_camera_sits_at_the_offset_looking_at_the_target()
    {
        _host.Step(3);
        Near(Vector3.Zero, LookAhead);
        Near(Vector3.Normalize(-_offset), _camera.Transform.Forward);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 0f)]    // aim stick fully right
    [InlineData(0.2f, 0f, 0f, 0f)]  // a light push leads as far as a full one
    [InlineData(0f, 0f, 0.5f, 0f)]  // the movement stick alone
    public void The_look_ahead_glides_to_full_length_toward_the_combined_input(float aimX, float aimZ, float moveX, float moveZ)
    {
        Sticks(aimX, aimZ, moveX, moveZ);
        _host.Step();
        var first = LookAhead.X;
        // one frame of a 0.5 s glide at 60 frames a second: a thirtieth of the way
        Assert.InRange(first, 0.05f, 0.15f);
        _host.StepSeconds(5f);
        Near(new Vector3(3f, 0f, 0f), LookAhead);
        // the camera keeps its world-space offset and looks at the led point
        Near(Vector3.Normalize(-_offset), _camera.Transform.Forward);
    }

    [Fact]
    public void Reversing_the_input_past_the_teleport_distance_jumps_to_the_other_side_at_once()
    {
        Sticks(0f, 1f, 0f, 0f);
        _host.StepSeconds(5f);
        Near(new Vector3(0f, 0f, 3f), LookAhead);

        Sticks(0f, -1f, 0f, 0f);
        _host.Step();
        Near(new Vector3(0f, 0f, -3f), LookAhead);
    }

    [Fact]
    public void Sticks_that_cancel_out_glide_the_view_back_onto_the_target()
    {
        Sticks(1f, 0f, 0f, 0f);
        _host.StepSeconds(5f);
        Sticks(1f, 0f, -1f, 0f);
        _host.Step();
        // gliding, not jumping: the distance to go (3) is within the teleport distance
        Assert.InRange(LookAhead.X, 2.5f, 2.99f);
        _host.StepSeconds(5f);
        Near(Vector3.Zero, LookAhead);
    }

    [Fact]
    public void Without_damping_the_look_ahead_follows_the_input_at_once()
    {
        _camera.PositionDamping = 0f;
        Sticks(0f, 0f, 0f, 1f);
        _host.Step();
        Near(new Vector3(0f, 0f, 3f), LookAhead);
    }

    [Fact]
    public void Without_a_target_the_camera_holds_the_level_marker_and_keeps_it_over_a_level_without_one()
    {
        _host.World.Scenes.Register("with marker", 0, static _ =>
        {
            var marker = World.Current.CreateObject("Camera spawn");
            marker.Tag = R.Tags.CameraSpawn;
            marker.Transform.SetPositionAndRotation(new Vector3(1f, 30f, -20f), MathEx.Euler(50f, 0f, 0f));
            World.Current.Scenes.KeepAcrossLoads(marker);
        });
        _host.World.Scenes.Register("bare", 1, static _ => World.Current.CreateObject("Floor"));
        _camera.Target = null;
        _host.World.Scenes.KeepAcrossLoads(_camera.SceneObject);
        _host.World.Scenes.Load("with marker");
        _host.Step();
        Near(new Vector3(1f, 30f, -20f), _camera.Transform.Position);

        _host.World.Scenes.Load("bare");
        _camera.Transform.Position = Vector3.Zero;
        _host.Step();
        Near(new Vector3(1f, 30f, -20f), _camera.Transform.Position);
    }

    /// <summary>A level of the given extent on the ground (x and z from min to max).</summary>
    private void Level(float minX, float minZ, float maxX, float maxZ)
    {
        var bounds = _host.World.CreateObject("Level").AddComponent<LevelBounds>();
        bounds.Min = new Vector3(minX, 0f, minZ);
        bounds.Max = new Vector3(maxX, 4f, maxZ);
        _camera.Bounds = bounds;
    }

    /// <summary>Where the camera looks at the floor: its position minus the offset.</summary>
    private Vector3 LookedAt => _camera.Transform.Position - _offset;

    [Fact]
    public void Inside_a_level_the_view_stops_at_its_edge_plus_the_margin_and_the_look_ahead_is_kept()
    {
        // the target stands 1 m from the west wall and pushes the view north, past the north wall
        Level(-3f, -30f, 60f, 4f);
        var (ahead, _, side) = _camera.Footprint();
        Sticks(0f, 1f, 0f, 0f);
        _host.StepSeconds(5f);
        Near(new Vector3(-3f - CameraController.ViewMargin + side, 0f, 4f + CameraController.ViewMargin - ahead), LookedAt);
        // the follow state is untouched: it still leads the full length
        Near(new Vector3(0f, 0f, 3f), _camera.LookAtPosition);
        // in the open middle of the level the camera follows as it would anywhere
        _camera.Bounds!.Min = new Vector3(-100f, 0f, -100f);
        _camera.Bounds.Max = new Vector3(100f, 4f, 100f);
        _host.Step();
        Near(_targetPosition + new Vector3(0f, 0f, 3f), LookedAt);
        Near(Vector3.Normalize(-_offset), _camera.Transform.Forward);
    }

    [Fact]
    public void A_level_smaller_than_the_view_is_centred_whatever_the_target_does()
    {
        Level(-2f, -6f, 8f, 0f);
        Sticks(1f, 0f, 0f, 0f);
        _host.StepSeconds(3f);
        var (ahead, behind, _) = _camera.Footprint();
        // across x the view is wider than the level: its middle; along z the room is shallower than the view too
        Near(new Vector3(3f, 0f, (-6f - CameraController.ViewMargin + behind + 0f + CameraController.ViewMargin - ahead) * 0.5f), LookedAt);
    }

    [Fact]
    public void The_view_reaches_about_twenty_metres_ahead_at_sixteen_to_nine()
    {
        // the game camera as the levels make it: its default offset and look-ahead
        var camera = _host.World.CreateObject("Game Camera").AddComponent<CameraController>();
        var (ahead, behind, side) = camera.Footprint();
        var lead = camera.AdvanceMultiplier;
        Assert.InRange(ahead + lead, 19f, 24f);
        Assert.InRange(side + lead, 19f, 24f);
        // down the screen is the short way; the look-ahead still keeps the player in view there
        Assert.InRange(behind + lead, 12f, 20f);
        Assert.True(lead < ahead && lead < behind + 1f);
    }
}

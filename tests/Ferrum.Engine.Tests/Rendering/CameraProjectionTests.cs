/*
 * Checks how a camera turns world points into viewport and screen coordinates and back, and which
 * camera counts as the main one. The expected numbers rest on a 1280 by 720 display, which the
 * constructor sets before each test and Dispose resets, because Display is static and would carry
 * a size over into other tests. MakeCamera puts a tagged camera into the world of a headless host
 * that is made anew for each test.
 */
using System.Numerics;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Xunit;
// not "…Tests.Rendering": that would hide Ferrum.Engine.Rendering from sibling test namespaces

namespace Ferrum.Engine.Tests.Rendering;

public sealed class CameraProjectionTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public CameraProjectionTests() => Display.SetSize(1280, 720);

    public void Dispose()
    {
        Display.Reset();
        _host.Dispose();
    }

    private Camera MakeCamera(Vector3 position, Quaternion rotation, float fov = 60f)
    {
        var o = _host.World.CreateObject("camera");
        o.Tag = Camera.MainCameraTag;
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        var c = o.AddComponent<Camera>();
        c.FieldOfView = fov;
        return c;
    }

    /// <summary>
    /// A NaN component makes the distance NaN, and NaN &lt; tolerance is false, so a broken
    /// projection fails here too.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The half width follows from the display: 5.7735 · 1280 / 720 = 10.2640, which maps to x = 1.
    /// The last row takes half of both extents and so lands at 0.75, and z comes back unchanged as
    /// the depth.
    /// </summary>
    [Theory]
    // centre of the view, then the four edges of a 60° vertical view at depth 10 (half height 10·tan 30°)
    [InlineData(0f, 0f, 10f, 0.5f, 0.5f)]
    [InlineData(0f, 5.7735f, 10f, 0.5f, 1f)]
    [InlineData(0f, -5.7735f, 10f, 0.5f, 0f)]
    [InlineData(10.2640f, 0f, 10f, 1f, 0.5f)]
    [InlineData(-10.2640f, 0f, 10f, 0f, 0.5f)]
    [InlineData(5.1320f, 2.8868f, 10f, 0.75f, 0.75f)]
    public void Viewport_points_run_from_bottom_left_to_top_right_with_depth(float x, float y, float z, float vx, float vy)
    {
        var camera = MakeCamera(Vector3.Zero, Quaternion.Identity);

        var v = camera.WorldToViewportPoint(new Vector3(x, y, z));

        Near(new Vector3(vx, vy, z), v);
    }

    [Fact]
    public void Screen_points_are_pixels_from_the_top_left_and_follow_the_window_size()
    {
        var camera = MakeCamera(Vector3.Zero, Quaternion.Identity);
        var upperRight = new Vector3(5.1320f, 2.8868f, 10f);

        // Viewport (0.75, 0.75) becomes 0.75 · 1280 = 960 across and (1 - 0.75) · 720 = 180 down,
        // because screen y grows downwards.
        Near(new Vector3(960f, 180f, 10f), camera.WorldToScreenPoint(upperRight), 0.1f);
        Near(new Vector3(640f, 360f, 4f), camera.WorldToScreenPoint(new Vector3(0f, 0f, 4f)), 0.1f);

        // a narrower window keeps the vertical view and narrows the horizontal one
        Display.SetSize(720, 720);
        // In a square window the half width equals the half height of 5.7735, so this point lies
        // on the right edge.
        var square = camera.WorldToViewportPoint(new Vector3(5.7735f, 0f, 10f));
        Assert.Equal(1f, square.X, 3);
        Near(new Vector3(720f, 360f, 10f), camera.WorldToScreenPoint(new Vector3(5.7735f, 0f, 10f)), 0.1f);
    }

    [Fact]
    public void Projection_follows_the_camera_placement_and_reports_points_behind_it()
    {
        // the game's view: 14 up and 10 back from the point looked at
        var target = new Vector3(3f, 0f, 2f);
        var position = target + new Vector3(0f, 14f, -10f);
        var camera = MakeCamera(position, MathEx.LookRotation(target - position));

        var centre = camera.WorldToViewportPoint(target);
        // The point looked at falls in the middle, at a depth of √(14² + 10²) ≈ 17.2.
        Near(new Vector3(0.5f, 0.5f, (position - target).Length()), centre);

        // +x in the world shows to the right, a point farther along +z shows higher up the screen
        Assert.True(camera.WorldToViewportPoint(target + Vector3.UnitX).X > 0.5f);
        Assert.True(camera.WorldToScreenPoint(target + Vector3.UnitZ * 3f).Y < 360f);

        var behind = camera.WorldToViewportPoint(position - camera.Transform.Forward * 5f);
        Assert.True(behind.Z < 0f);
        // A point straight to the side has depth 0, where a plain perspective divide gives
        // infinity or NaN; the result must stay finite.
        var onPlane = camera.WorldToViewportPoint(position + camera.Transform.Right);
        Assert.True(float.IsFinite(onPlane.X) && float.IsFinite(onPlane.Y));
    }

    [Fact]
    public void Screen_point_directions_invert_the_projection()
    {
        var camera = MakeCamera(new Vector3(1f, 8f, -6f), MathEx.Euler(40f, 25f, 0f), 55f);
        var world = new Vector3(4f, 0.5f, 3f);

        var screen = camera.WorldToScreenPoint(world);
        // Only x and y go in, so the depth is lost and a unit direction comes back, hence the
        // normalized offset below.
        var direction = camera.ScreenPointToDirection(new Vector2(screen.X, screen.Y));

        Near(Vector3.Normalize(world - camera.Transform.Position), direction);
        Near(new Vector3(0.25f, 0.75f, 2f), Camera.ScreenToViewportPoint(Camera.ViewportToScreenPoint(new Vector3(0.25f, 0.75f, 2f))));
    }

    [Fact]
    public void The_main_camera_is_the_tagged_enabled_one()
    {
        Assert.Null(Camera.Main);
        var other = _host.World.CreateObject("other").AddComponent<Camera>();
        // While no tagged camera is usable, an enabled untagged one stands in.
        Assert.Same(other, Camera.Main);

        var main = MakeCamera(Vector3.Zero, Quaternion.Identity);
        Assert.Same(main, Camera.Main);

        main.Enabled = false;
        Assert.Same(other, Camera.Main);
        other.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
    }
}

/*
 * Checks the points, visibility, material ownership and listing of line renderers. Line creates an
 * object with a renderer at a given place in the test's own headless world, and the tests then
 * read the state back through the renderer or through the world's LineRendererSet. Nothing is
 * stepped, so each change has to show at once.
 */
using System.Numerics;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Xunit;

namespace Ferrum.Engine.Tests.Rendering;

public sealed class LineRendererTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private LineRenderer Line(Vector3 at)
    {
        var o = _host.World.CreateObject("beam");
        o.Transform.Position = at;
        return o.AddComponent<LineRenderer>();
    }

    [Fact]
    public void Points_are_local_by_default_and_follow_the_object()
    {
        var line = Line(new Vector3(1f, 2f, 3f));
        line.Transform.Rotation = MathEx.YawRotation(90f);
        // A new line already has a point 1 to set. The yaw of 90° turns local +z into +x, so (0,
        // 0, 5) becomes (5, 0, 0) and, moved by (1, 2, 3), ends at x = 6, z = 3.
        line.SetPosition(1, new Vector3(0f, 0f, 5f));

        Assert.False(line.UseWorldSpace);
        Assert.Equal(new Vector3(1f, 2f, 3f), line.GetWorldPosition(0));
        var end = line.GetWorldPosition(1);
        Assert.Equal(6f, end.X, 4);
        Assert.Equal(3f, end.Z, 4);

        line.UseWorldSpace = true;
        Assert.Equal(new Vector3(0f, 0f, 5f), line.GetWorldPosition(1));
    }

    [Fact]
    public void The_point_count_grows_and_shrinks_keeping_points_and_bad_indices_are_refused()
    {
        var line = Line(Vector3.Zero);
        line.SetPositions([Vector3.One, new Vector3(2f), new Vector3(3f)]);
        // Shrinking drops the third point for good: growing to 4 afterwards fills the new places
        // with zero instead of bringing (3, 3, 3) back.
        line.PositionCount = 2;
        line.PositionCount = 4;
        using var cap = Log.Capture();

        // With four points the last index is 3, so both 4 and -1 are out of range. Each logs one
        // error and leaves the points alone.
        line.SetPosition(4, Vector3.One);
        line.SetPosition(-1, Vector3.One);

        Assert.Equal([Vector3.One, new Vector3(2f), Vector3.Zero, Vector3.Zero], line.Positions.ToArray());
        Assert.Equal(2, cap.ErrorCount);
        // A single point spans no segment, so the line is not visible.
        line.PositionCount = 1;
        Assert.False(line.IsVisible);
    }

    [Fact]
    public void Each_line_owns_its_material_so_scrolling_one_beam_leaves_the_others()
    {
        var shared = new Material(Color.Red, ShadingMode.Additive);
        var a = Line(Vector3.Zero);
        var b = Line(Vector3.One);
        a.Material = shared;
        b.Material = shared;

        // The offset goes only to a's own material; b and the material assigned to both keep zero.
        a.Material.SetTextureOffset(Material.MainTex, new Vector2(0.5f, 0f));

        Assert.Equal(new Vector2(0.5f, 0f), a.Material.GetTextureOffset("_MainTex"));
        Assert.Equal(Vector2.Zero, b.Material.GetTextureOffset("_MainTex"));
        Assert.Equal(Vector2.Zero, shared.GetTextureOffset("_MainTex"));
        Assert.Equal(Color.Red, b.Material.Color);
    }

    [Fact]
    public void Only_enabled_lines_on_active_objects_are_listed_for_drawing()
    {
        var a = Line(Vector3.Zero);
        var b = Line(Vector3.One);
        var set = _host.World.Service<LineRendererSet>();
        Assert.Equal([a, b], set.Lines);

        a.Enabled = false;
        b.SceneObject.SetActive(false);
        Assert.Empty(set.Lines);
        Assert.False(a.IsVisible);

        // Only a returns, since b's object is still inactive.
        a.Enabled = true;
        Assert.Equal([a], set.Lines);
    }
}

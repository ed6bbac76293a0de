/*
 * Checks the data that drawing relies on: built-in and custom meshes, the list of renderers with
 * their placement, and the handling of bad settings. Mesh tests work on MeshData alone, while the
 * others add components to a headless world and read the result from its RenderScene and Lighting
 * services. Vector3Comparer allows for rounding wherever whole vectors are compared.
 */
using System.Numerics;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Xunit;
// not "…Tests.Rendering": that would hide Ferrum.Engine.Rendering from sibling test namespaces

namespace Ferrum.Engine.Tests.Rendering;

public sealed class RenderDataTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(MeshShape.Box, 0.5f, 0.5f)]
    [InlineData(MeshShape.Sphere, 0.5f, 0.5f)]
    [InlineData(MeshShape.Cylinder, 0.5f, 1f)]
    [InlineData(MeshShape.Capsule, 0.5f, 1f)]
    [InlineData(MeshShape.Plane, 5f, 0f)]
    public void Built_in_shapes_have_their_size_outward_clockwise_triangles_and_unit_normals(MeshShape shape, float halfWidth, float halfHeight)
    {
        var mesh = MeshData.Primitive(shape);

        Assert.Equal(shape, mesh.Shape);
        // A built-in shape is one shared instance: asking again returns the same object.
        Assert.Same(mesh, MeshData.Primitive(shape));
        Assert.True(mesh.TriangleCount >= 2);
        Assert.Equal(new Vector3(-halfWidth, -halfHeight, -halfWidth), mesh.BoundsMin, new Vector3Comparer(1e-4f));
        Assert.Equal(new Vector3(halfWidth, halfHeight, halfWidth), mesh.BoundsMax, new Vector3Comparer(1e-4f));
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            Assert.Equal(1f, mesh.Normals[i].Length(), 3);
            Assert.InRange(mesh.Uvs[i].X, 0f, 1f);
            Assert.InRange(mesh.Uvs[i].Y, 0f, 1f);
        }
        var centre = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Positions[mesh.Indices[t]];
            var b = mesh.Positions[mesh.Indices[t + 1]];
            var c = mesh.Positions[mesh.Indices[t + 2]];
            // The order of the corners decides the sign. For corners 0, +y, +x the cross product y
            // × x is -z, so it points to the side from which they run clockwise.
            var face = Vector3.Cross(b - a, c - a);
            // Two equal corners or three in a row give a zero cross product, which has no
            // direction to test.
            Assert.True(face.LengthSquared() > 0f, $"{shape}: degenerate triangle {t / 3}");
            // the front (clockwise side) faces the way the vertex normal points, and away from the centre
            Assert.True(Vector3.Dot(face, mesh.Normals[mesh.Indices[t]]) > 0f, $"{shape}: triangle {t / 3} faces inward");
            // The plane is left out because its centre lies in the plane itself, so the dot
            // product would be 0. The other shapes are convex, so each face must point away from
            // the centre.
            if (shape != MeshShape.Plane) Assert.True(Vector3.Dot(face, (a + b + c) / 3f - centre) > 0f, $"{shape}: triangle {t / 3} points inward");
        }
    }

    [Fact]
    public void Custom_meshes_are_checked_and_report_changes()
    {
        Vector3[] positions = [Vector3.Zero, Vector3.UnitY, Vector3.UnitX];
        Vector3[] normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        Vector2[] uvs = [Vector2.Zero, Vector2.Zero, Vector2.Zero];

        var mesh = new MeshData("tri", positions, normals, uvs, [0, 1, 2]);
        Assert.Equal(MeshShape.Custom, mesh.Shape);
        Assert.Equal(0, mesh.Version);
        // Writing into the array does not count as a change by itself. MarkChanged raises the
        // version and brings the bounds up to date, here from 1 to 3 in y.
        mesh.Positions[1] = new Vector3(0f, 3f, 0f);
        mesh.MarkChanged();
        Assert.Equal(1, mesh.Version);
        Assert.Equal(3f, mesh.BoundsMax.Y);

        // Three vertices allow indices 0 to 2, triangles need indices in threes, and each vertex
        // needs a normal. Assert.Throws wants exactly ArgumentException, so a derived type would
        // fail.
        Assert.Throws<ArgumentException>(() => new MeshData("bad index", positions, normals, uvs, [0, 1, 3]));
        Assert.Throws<ArgumentException>(() => new MeshData("not triangles", positions, normals, uvs, [0, 1]));
        Assert.Throws<ArgumentException>(() => new MeshData("short normals", positions, [Vector3.UnitY], uvs, [0, 1, 2]));
    }

    [Fact]
    public void Renderers_are_listed_while_active_and_enabled_and_place_their_shape()
    {
        var scene = _host.World.Service<RenderScene>();
        var parent = _host.World.CreateObject("figure");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        parent.Transform.Rotation = MathEx.YawRotation(90f);
        var body = parent.AddComponent<MeshRenderer>();
        body.Shape = MeshShape.Capsule;
        var head = parent.AddChild("head").AddComponent<MeshRenderer>();
        head.Shape = MeshShape.Sphere;
        // The offset and the size are relative to the object, so the head ends at 10 + 1 = 11 on x
        // and a unit vector shrinks to 0.5.
        head.Place(new Vector3(0f, 0f, 1f), new Vector3(0.5f));

        Assert.Equal(2, scene.Renderers.Count);
        // the head's offset of +z turns with the figure's yaw of 90° to +x
        var placed = Vector3.Transform(Vector3.Zero, head.LocalToWorld);
        Assert.Equal(new Vector3(11f, 0f, 0f), placed, new Vector3Comparer(1e-4f));
        Assert.Equal(0.5f, Vector3.TransformNormal(Vector3.UnitX, head.LocalToWorld).Length(), 4);

        head.Enabled = false;
        Assert.Same(body, Assert.Single(scene.Renderers));
        head.Enabled = true;
        // Switching off the parent also takes the child's renderer off the list, though its own
        // Enabled stays true.
        parent.SetActive(false);
        Assert.Empty(scene.Renderers);
        parent.SetActive(true);
        Assert.Equal(2, scene.Renderers.Count);

        // The body sits on the parent itself, so the head goes with it. The list is checked after
        // a step, which leaves a frame for the removal.
        body.SceneObject.Destroy();
        _host.Step();
        Assert.Empty(scene.Renderers);
    }

    [Fact]
    public void Bad_render_settings_log_one_error_and_keep_a_sane_value()
    {
        var o = _host.World.CreateObject("thing");
        var r = o.AddComponent<MeshRenderer>();
        var light = o.AddComponent<DirectionalLight>();
        // Capture starts after the components are added, so the count covers just the four
        // assignments below.
        using var log = Log.Capture();

        r.Mesh = null!;
        r.Material = null!;
        // A zero vector has no direction and cannot be normalized, so it is refused.
        light.Direction = Vector3.Zero;
        // Custom names no built-in mesh to switch to, so the renderer stays with the box it had.
        r.Shape = MeshShape.Custom;

        Assert.Equal(4, log.ErrorCount);
        Assert.Same(MeshData.Box, r.Mesh);
        Assert.NotNull(r.Material);
        Assert.Same(light, _host.World.Service<Lighting>().Sun);
        light.Direction = new Vector3(0f, -1f, 0f);
        Assert.Equal(-1f, light.Direction.Y, 4);
    }

    /// <summary>
    /// Lets xUnit compare vectors by distance instead of exact components, as rotations and curved
    /// shapes leave small rounding errors.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code, which a constant
        /// ensures.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

/*
 * Checks the ray, line, sphere-cast and overlap queries against colliders placed by hand in a
 * headless world. MakeShape builds the targets at fixed sizes, so expected distances can be worked
 * out on paper. The tests then query through the static Physics class or through the host's
 * PhysicsWorld service, and both see the same colliders. The host is not stepped here, so a query
 * has to answer for transforms and flags as they stand at the call. One test compares the grid
 * search with BruteForce, a plain scan over the same colliders.
 */
using System.Numerics;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Scene;
using Xunit;

namespace Ferrum.Engine.Tests.Physics;

public sealed class QueryTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the host and both result
    /// lists are not shared between cases.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly List<Collider> _overlaps = [];
    private readonly List<RaycastHit> _hits = [];

    public void Dispose() => _host.Dispose();

    private PhysicsWorld PhysicsWorld => _host.World.Service<PhysicsWorld>();

    /// <summary>
    /// Builds a collider that reaches 1 unit from its centre along x and z, whatever the kind, so
    /// one expected distance serves all three shapes. The kind also becomes the object's name.
    /// TriggerTests builds its volumes with this too, so a change of size moves the numbers there
    /// as well.
    /// </summary>
    internal static Collider MakeShape(World world, string kind, Vector3 position, int layer = 0, bool trigger = false)
    {
        var o = world.CreateObject(kind);
        o.Layer = layer;
        o.Transform.Position = position;
        // A kind other than "box" or "sphere" falls through to a capsule, so a misspelt kind does
        // not fail here.
        Collider c = kind switch
        {
            "box" => o.AddComponent<BoxCollider>(),
            "sphere" => o.AddComponent<SphereCollider>(),
            _ => o.AddComponent<CapsuleCollider>(),
        };
        switch (c)
        {
            case BoxCollider b:
                b.Size = new Vector3(2f);
                break;
            case SphereCollider s:
                s.Radius = 1f;
                break;
            case CapsuleCollider k:
                k.Radius = 1f;
                // The height includes the round ends: the upright capsule reaches 2 units up and
                // down from its centre.
                k.Height = 4f;
                break;
        }
        c.IsTrigger = trigger;
        return c;
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void A_ray_hits_each_shape_from_outside_but_not_from_inside(string kind)
    {
        // With the centre at z = 5 and a reach of 1, the near surface is at z = 4, which is 4
        // units from the ray's start at z = 0. The later starts at (0, 1.2, 5.1) are only 0.2 and
        // 0.1 off the centre, so they lie inside all three shapes.
        var c = MakeShape(_host.World, kind, new Vector3(0f, 1f, 5f));

        Assert.True(Ferrum.Engine.Physics.Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out var hit));
        Assert.Same(c, hit.Collider);
        Assert.Same(c.SceneObject, hit.SceneObject);
        Assert.Equal(4f, hit.Distance, 3);
        Assert.Equal(new Vector3(0f, 1f, 4f), hit.Point, new Vec3Comparer(1e-3f));
        Assert.Equal(-Vector3.UnitZ, hit.Normal, new Vec3Comparer(1e-3f));

        // from inside the shape nothing is reported, in any direction
        Assert.False(Ferrum.Engine.Physics.Physics.Raycast(new Vector3(0f, 1.2f, 5.1f), Vector3.UnitZ, out _));
        Assert.False(Ferrum.Engine.Physics.Physics.Raycast(new Vector3(0f, 1.2f, 5.1f), -Vector3.UnitZ, out _));
        // pointing away or passing beside it
        Assert.False(Ferrum.Engine.Physics.Physics.Raycast(new Vector3(0f, 1f, 0f), -Vector3.UnitZ, out _));
        // This ray runs 3 units to the side, while the shapes reach only 1.
        Assert.False(Ferrum.Engine.Physics.Physics.Raycast(new Vector3(3f, 1f, 0f), Vector3.UnitZ, out _));
        // too short
        Assert.False(Ferrum.Engine.Physics.Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out _, 3.9f));
    }

    [Fact]
    public void Shapes_turn_and_scale_with_their_transform()
    {
        var box = (BoxCollider)MakeShape(_host.World, "box", new Vector3(0f, 0f, 10f));
        box.Transform.Rotation = MathEx.YawRotation(45f);
        Assert.True(Ferrum.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        // The turned box points an edge at the ray. That edge is half a diagonal from the centre,
        // the square root of 2, so the hit comes at about 8.586 instead of 9.
        Assert.Equal(10f - MathF.Sqrt(2f), hit.Distance, 3);

        var sphere = MakeShape(_host.World, "sphere", new Vector3(20f, 0f, 0f));
        sphere.Transform.LocalScale = new Vector3(3f);
        Assert.True(Ferrum.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        // Scale 3 turns the radius of 1 into 3, and 20 - 3 = 17.
        Assert.Equal(17f, hit.Distance, 3);

        // a lying capsule: the object is rolled a quarter turn, so its axis runs along x
        var capsule = MakeShape(_host.World, "capsule", new Vector3(0f, 0f, -10f));
        // The half height of 2 now lies along x, so the ray from x = -10 meets the tip at x = -2
        // after 8 units. If the rotation were ignored, it would meet the side at x = -1 after 9.
        capsule.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        Assert.True(Ferrum.Engine.Physics.Physics.Raycast(new Vector3(-10f, 0f, -10f), Vector3.UnitX, out hit));
        Assert.Equal(8f, hit.Distance, 3);
    }

    [Fact]
    public void Masks_triggers_and_the_default_query_decide_what_is_hit()
    {
        var world = _host.World;
        // The three boxes stand in line with near faces at 2, 5 and 8. Each has its own reason to
        // be skipped, so the collider that is hit shows which filters were applied.
        var ignored = MakeShape(world, "box", new Vector3(0f, 0f, 3f), layer: Ferrum.Engine.Physics.Physics.IgnoreRaycastLayer);
        var trigger = MakeShape(world, "box", new Vector3(0f, 0f, 6f), layer: 14, trigger: true);
        var wall = MakeShape(world, "box", new Vector3(0f, 0f, 9f), layer: 16);
        var origin = Vector3.Zero;

        // the default query skips "Ignore Raycast" and trigger volumes
        Assert.True(Ferrum.Engine.Physics.Physics.Raycast(origin, Vector3.UnitZ, out var hit));
        Assert.Same(wall, hit.Collider);
        // trigger volumes on request
        Assert.True(Ferrum.Engine.Physics.Physics.Raycast(origin, Vector3.UnitZ, out hit, triggers: QueryTriggers.Collide));
        // The mask is still the default one here, so the box at 2 stays skipped and the trigger at
        // 5 is the nearest left.
        Assert.Same(trigger, hit.Collider);
        // an explicit mask that names layer 2 hits it
        Assert.True(Ferrum.Engine.Physics.Physics.Raycast(origin, Vector3.UnitZ, out hit, layerMask: Ferrum.Engine.Physics.Physics.AllLayers));
        Assert.Same(ignored, hit.Collider);
        // a mask without the wall's layer
        Assert.False(Ferrum.Engine.Physics.Physics.Raycast(origin, Vector3.UnitZ, out _, layerMask: 1 << 10));

        // disabled colliders and inactive objects are never hit
        wall.Enabled = false;
        // The default query already skips the other two boxes, so only the wall could answer, and
        // a miss shows that disabling it worked.
        Assert.False(Ferrum.Engine.Physics.Physics.Raycast(origin, Vector3.UnitZ, out _));
        wall.Enabled = true;
        // The collider is enabled again first, so that only the inactive object can explain the
        // miss.
        wall.SceneObject.SetActive(false);
        Assert.False(Ferrum.Engine.Physics.Physics.Raycast(origin, Vector3.UnitZ, out _));
        wall.SceneObject.SetActive(true);
        Assert.True(Ferrum.Engine.Physics.Physics.Raycast(origin, Vector3.UnitZ, out hit));
        Assert.Same(wall, hit.Collider);

        // every hit, nearest first
        Assert.Equal(3, PhysicsWorld.RaycastAll(origin, Vector3.UnitZ, _hits, layerMask: Ferrum.Engine.Physics.Physics.AllLayers, triggers: QueryTriggers.Collide));
        Assert.Equal([ignored, trigger, wall], _hits.Select(h => h.Collider));
        // Rounding lets the distances be compared exactly, without float noise from the ray
        // arithmetic.
        Assert.Equal([2f, 5f, 8f], _hits.Select(h => MathF.Round(h.Distance, 3)));

        // a line test ends at its far point
        Assert.False(Ferrum.Engine.Physics.Physics.Linecast(origin, new Vector3(0f, 0f, 7.5f)));
        // The wall's near face is at z = 8, so a line ending at 7.5 stops short of it and one
        // ending at 8.5 reaches it.
        Assert.True(Ferrum.Engine.Physics.Physics.Linecast(origin, new Vector3(0f, 0f, 8.5f), out hit));
        Assert.Same(wall, hit.Collider);
        // degenerate input gives no hit rather than a fault
        Assert.False(Ferrum.Engine.Physics.Physics.Raycast(origin, Vector3.Zero, out _));
        Assert.False(Ferrum.Engine.Physics.Physics.Linecast(origin, origin));
    }

    [Fact]
    public void Overlap_sphere_lists_colliders_in_creation_order_and_follows_moving_ones()
    {
        var world = _host.World;
        // This box is created first although it is further away than the sphere after it. A list
        // sorted by distance would therefore differ from the expected one. Its face at x = 3 is
        // just within the query radius of 3.5.
        var far = MakeShape(world, "box", new Vector3(4f, 0f, 0f));
        var near = MakeShape(world, "sphere", new Vector3(0.5f, 0f, 0f));
        var trigger = MakeShape(world, "sphere", new Vector3(0f, 0f, 1f), trigger: true);
        var other = MakeShape(world, "capsule", new Vector3(-3f, 0f, 0f), layer: 8);
        var outside = MakeShape(world, "sphere", new Vector3(30f, 0f, 0f));

        // The trigger sphere is within reach too, but the default query leaves it out, which makes
        // three.
        Assert.Equal(3, Ferrum.Engine.Physics.Physics.OverlapSphere(Vector3.Zero, 3.5f, _overlaps));
        Assert.Equal([far, near, other], _overlaps);
        // The same list is passed again, and the exact comparison below shows that a query
        // replaces its contents instead of adding to them.
        Ferrum.Engine.Physics.Physics.OverlapSphere(Vector3.Zero, 3.5f, _overlaps, triggers: QueryTriggers.Collide);
        Assert.Equal([far, near, trigger, other], _overlaps);
        Ferrum.Engine.Physics.Physics.OverlapSphere(Vector3.Zero, 3.5f, _overlaps, layerMask: 1 << 8);
        Assert.Equal([other], _overlaps);

        // the grid follows a collider that moves far away, and one that arrives
        near.Transform.Position = new Vector3(100f, 0f, 100f);
        outside.Transform.Position = new Vector3(0f, 0f, -2f);
        Ferrum.Engine.Physics.Physics.OverlapSphere(Vector3.Zero, 3.5f, _overlaps);
        // The collider that arrived comes last because it was created last; moving does not change
        // its place in the order.
        Assert.Equal([far, other, outside], _overlaps);
        Ferrum.Engine.Physics.Physics.OverlapSphere(new Vector3(100f, 0f, 100f), 0.1f, _overlaps);
        Assert.Equal([near], _overlaps);
    }

    [Fact]
    public void Ray_casts_through_the_grid_agree_with_testing_every_collider()
    {
        var world = _host.World;
        // The fixed seed repeats the same scene and rays on each run, so a ray number in a failure
        // message can be traced again. An added or removed draw shifts all the values after it.
        var rng = new Random(7);
        var all = new List<Collider>();
        for (var i = 0; i < 300; i++)
        {
            var kind = (i % 3) switch { 0 => "box", 1 => "sphere", _ => "capsule" };
            var c = MakeShape(world, kind, new Vector3(rng.NextSingle() * 80f - 40f, rng.NextSingle() * 4f - 2f, rng.NextSingle() * 80f - 40f));
            c.Transform.Rotation = MathEx.Euler(rng.NextSingle() * 360f, rng.NextSingle() * 360f, 0f);
            // One number sets all three axes, giving a uniform scale from 0.3 up to 1.3.
            c.Transform.LocalScale = new Vector3(0.3f + rng.NextSingle());
            all.Add(c);
        }
        // one floor larger than the grid likes to index cell by cell
        var floor = world.CreateObject("floor");
        floor.Transform.Position = new Vector3(0f, -3f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(400f, 0.2f, 400f);
        all.Add(floor.GetComponent<BoxCollider>()!);

        for (var i = 0; i < 500; i++)
        {
            // Starts spread 10 units beyond the field on x and z. Some may fall inside a shape,
            // and both searches must then agree on that case as well.
            var origin = new Vector3(rng.NextSingle() * 100f - 50f, rng.NextSingle() * 4f - 2f, rng.NextSingle() * 100f - 50f);
            // The vertical part is cut to 0.3 of its range, which keeps the rays flat, so they
            // cross much of the field before leaving it.
            var dir = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, (rng.NextSingle() - 0.5f) * 0.3f, rng.NextSingle() - 0.5f));
            // Even rays have no limit and odd ones stop at 30, so both the unbounded walk and the
            // early end are covered.
            var maxDistance = i % 2 == 0 ? float.PositiveInfinity : 30f;
            var expected = BruteForce(all, origin, dir, maxDistance, out var expectedDistance);
            var found = PhysicsWorld.Raycast(origin, dir, out var hit, maxDistance);
            Assert.True((expected is not null) == found, $"ray {i} from {origin} along {dir} max {maxDistance}: expected {expected?.SceneObject.Name} at {expectedDistance}, found {hit.Collider?.SceneObject.Name} at {hit.Distance}");
            if (!found) continue;
            Assert.True(MathF.Abs(expectedDistance - hit.Distance) < 1e-3f, $"ray {i} from {origin} along {dir} max {maxDistance}: expected {expected?.SceneObject.Name} {expected?.Id} at {expectedDistance}, found {hit.Collider?.SceneObject.Name} {hit.Collider?.Id} at {hit.Distance}");
            Assert.Same(expected, hit.Collider);
        }
    }

    /// <summary>
    /// Finds the nearest hit by testing the colliders one after another, with the best distance so
    /// far as the limit for the next. On a miss it returns null and leaves distance at maxDistance.
    /// </summary>
    private static Collider? BruteForce(List<Collider> all, Vector3 origin, Vector3 dir, float maxDistance, out float distance)
    {
        Collider? best = null;
        distance = maxDistance;
        foreach (var c in all)
        {
            c.ComputeShape(out var shape);
            // The null test lets a first hit exactly at maxDistance count. After that a hit must
            // be strictly nearer, so on a tie the earlier collider stays.
            if (Geometry.Ray(in shape, origin, dir, distance, 0f, out var t, out _) && (best is null || t < distance))
            {
                best = c;
                distance = t;
            }
        }
        return best;
    }

    [Fact]
    public void A_sphere_cast_touches_what_a_thin_ray_would_pass()
    {
        // The box covers x from 0.6 to 2.6. A ray along x = 0 passes 0.6 beside it, while a sphere
        // of radius 0.75 overlaps it by 0.15.
        MakeShape(_host.World, "box", new Vector3(1.6f, 0f, 6f));
        Assert.False(Ferrum.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.True(Ferrum.Engine.Physics.Physics.SphereCast(Vector3.Zero, 0.75f, Vector3.UnitZ, out var hit));
        // The near face is at z = 5 and the reported distance is that of the sphere's centre, 5 -
        // 0.75 = 4.25.
        Assert.Equal(6f - 1f - 0.75f, hit.Distance, 3);
        Assert.Equal(5f, hit.Point.Z, 3);
    }
}

/// <summary>
/// Compares vectors by the distance between them, so that asserts on hit points and normals allow
/// for rounding.
/// </summary>
internal sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors that count as equal must share a hash code. Closeness cannot be read from a single
    /// vector, so one constant serves them all.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}

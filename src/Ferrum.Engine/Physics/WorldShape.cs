/*
 * Describes a box, sphere or capsule in world space, together with its axis-aligned bounds. Each
 * factory fills only the fields its kind needs, so Kind has to be checked before the rest is read.
 * The conversion methods work from the box axes, which stay zero for a sphere or capsule, so they
 * give useful results for boxes only.
 */
using System.Numerics;

namespace Ferrum.Engine.Physics;

internal enum ShapeKind : byte
{
    Box,
    Sphere,
    Capsule,
}

/// <summary>A collider's shape placed in the world, worked out once per transform change.</summary>
internal struct WorldShape
{
    public ShapeKind Kind;

    // box: centre, unit axes and half extents; sphere: centre and radius; capsule: segment P0-P1 and radius
    public Vector3 Center;
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    public Vector3 HalfExtents;
    public Vector3 P0;
    public Vector3 P1;
    public float Radius;
    public Aabb Bounds;

    public static WorldShape Box(Vector3 centre, Quaternion rotation, Vector3 halfExtents)
    {
        var s = new WorldShape
        {
            Kind = ShapeKind.Box,
            Center = centre,
            AxisX = Vector3.Transform(Vector3.UnitX, rotation),
            AxisY = Vector3.Transform(Vector3.UnitY, rotation),
            AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
            HalfExtents = halfExtents,
        };
        // Sums each axis's absolute components weighted by its half extent. Half extents (1, 1, 1)
        // turned 45 degrees about y reach about 1.414 on x and z, and 1 on y.
        var reach = Vector3.Abs(s.AxisX) * halfExtents.X + Vector3.Abs(s.AxisY) * halfExtents.Y + Vector3.Abs(s.AxisZ) * halfExtents.Z;
        s.Bounds = new Aabb(centre - reach, centre + reach);
        return s;
    }

    /// <summary>
    /// P0 and P1 both sit at the centre, so the sphere also reads as a zero-length capsule.
    /// </summary>
    public static WorldShape Sphere(Vector3 centre, float radius) => new()
    {
        Kind = ShapeKind.Sphere,
        Center = centre,
        P0 = centre,
        P1 = centre,
        Radius = radius,
        Bounds = new Aabb(centre - new Vector3(radius), centre + new Vector3(radius)),
    };

    public static WorldShape Capsule(Vector3 p0, Vector3 p1, float radius) => new()
    {
        Kind = ShapeKind.Capsule,
        Center = (p0 + p1) * 0.5f,
        P0 = p0,
        P1 = p1,
        Radius = radius,
        Bounds = new Aabb(Vector3.Min(p0, p1) - new Vector3(radius), Vector3.Max(p0, p1) + new Vector3(radius)),
    };

    public readonly Vector3 ToLocal(Vector3 world)
    {
        var d = world - Center;
        // Dot products undo the rotation only while the axes are unit length and perpendicular.
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 ToLocalDirection(Vector3 d) => new(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));

    public readonly Vector3 ToWorld(Vector3 local) => Center + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    public readonly Vector3 ToWorldDirection(Vector3 local) => AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;
}

/*
 * Answers ray, closest-point, penetration and overlap questions about boxes, spheres and capsules
 * from the values passed in, and keeps no state. Each shape-taking entry point branches on the
 * shape kind: boxes are handled in their own frame, where they are axis-aligned, while spheres and
 * capsules are treated as a segment with a radius. Penetration and the overlap tests first find
 * the closest points of two cores, then compare their distance with the summed radii. Two boxes
 * have no such core and go through a separating-axis test instead.
 */
using System.Numerics;

namespace Ferrum.Engine.Physics;

/// <summary>
/// Ray tests, closest points and overlap tests of the three shapes.
/// A ray that starts inside a shape does not hit that shape (it only reports surfaces it enters).
/// </summary>
internal static class Geometry
{
    /// <summary>
    /// Slab compares this with one component of the direction, RayCapsule with the squared length
    /// of the direction's part across the axis, so the same number stands for different angles in
    /// the two.
    /// </summary>
    private const float Parallel = 1e-8f;

    // ---------------------------------------------------------------- rays

    /// <summary>First entry of a ray (unit direction) into the shape within [0, maxDistance], the shape inflated by <paramref name="inflate"/>.</summary>
    public static bool Ray(in WorldShape s, Vector3 origin, Vector3 dir, float maxDistance, float inflate, out float t, out Vector3 normal)
    {
        // The inflation is added to a radius or to each half extent, so an inflated box keeps its
        // square corners.
        switch (s.Kind)
        {
            case ShapeKind.Box:
                return RayBox(in s, origin, dir, maxDistance, inflate, out t, out normal);
            case ShapeKind.Sphere:
                return RaySphere(s.Center, s.Radius + inflate, origin, dir, maxDistance, out t, out normal);
            default:
                return RayCapsule(s.P0, s.P1, s.Radius + inflate, origin, dir, maxDistance, out t, out normal);
        }
    }

    /// <summary>
    /// Clips the ray against the three pairs of faces in the box's frame; what is left is the
    /// stretch inside the box. With half extents 1, origin (-3,0,0) and direction +X, the X slab
    /// gives 2 to 4, Y and Z leave that alone, and the hit is t = 2 with normal -X. The local t is
    /// returned as a world distance, which relies on ToLocalDirection keeping lengths.
    /// </summary>
    private static bool RayBox(in WorldShape s, Vector3 origin, Vector3 dir, float maxDistance, float inflate, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var o = s.ToLocal(origin);
        var d = s.ToLocalDirection(dir);
        var h = s.HalfExtents + new Vector3(inflate);
        if (MathF.Abs(o.X) <= h.X && MathF.Abs(o.Y) <= h.Y && MathF.Abs(o.Z) <= h.Z) return false;

        var tEnter = float.NegativeInfinity;
        var tExit = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        if (!Slab(o.X, d.X, h.X, 0, ref tEnter, ref tExit, ref axis, ref sign)) return false;
        if (!Slab(o.Y, d.Y, h.Y, 1, ref tEnter, ref tExit, ref axis, ref sign)) return false;
        if (!Slab(o.Z, d.Z, h.Z, 2, ref tEnter, ref tExit, ref axis, ref sign)) return false;
        // The origin is known to be outside here, so a negative entry means the whole box lies
        // behind the ray.
        if (tEnter < 0f || tEnter > maxDistance || axis < 0) return false;
        t = tEnter;
        normal = axis switch
        {
            0 => s.AxisX * sign,
            1 => s.AxisY * sign,
            _ => s.AxisZ * sign,
        };
        return true;
    }

    /// <summary>
    /// Narrows [tEnter, tExit] to the part of the ray between the planes at -h and +h of one axis,
    /// and returns false once nothing is left. The refs carry the running result from axis to axis,
    /// so they must start at minus and plus infinity.
    /// </summary>
    private static bool Slab(float o, float d, float h, int index, ref float tEnter, ref float tExit, ref int axis, ref float sign)
    {
        // Dividing by a near-zero d would blow up; such a ray is between the planes for its whole
        // length or not at all, so the interval stays as it was.
        if (MathF.Abs(d) < Parallel) return o >= -h && o <= h;
        var inv = 1f / d;
        var t1 = (-h - o) * inv;
        var t2 = (h - o) * inv;
        // A ray going up the axis enters by the lower face, whose normal points down the axis; the
        // swap below marks the opposite case.
        var entrySign = -1f;
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
            entrySign = 1f;
        }
        // The latest entry is the real one, as the ray must be inside all three slabs. Being
        // strict, it keeps the earlier axis on a tie, so an exact edge hit reports X before Y
        // before Z.
        if (t1 > tEnter)
        {
            tEnter = t1;
            axis = index;
            sign = entrySign;
        }
        if (t2 < tExit) tExit = t2;
        return tEnter <= tExit;
    }

    /// <summary>
    /// Solves t² + 2bt + cc = 0, which holds only for a unit direction. For a centre 5 ahead and
    /// radius 1, cc = 24, b = -5, disc = 1 and t = 5 - 1 = 4.
    /// </summary>
    private static bool RaySphere(Vector3 c, float r, Vector3 origin, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var m = origin - c;
        var cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0f) return false; // starts inside
        var b = Vector3.Dot(m, dir);
        if (b > 0f) return false; // pointing away
        var disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        // Rounding can put the root just below zero when the origin is barely outside the surface.
        if (t < 0f) t = 0f;
        if (t > maxDistance) return false;
        // A zero radius gives no surface direction to divide out, so the normal faces back along
        // the ray.
        normal = r > 0f ? (origin + dir * t - c) / r : -dir;
        return true;
    }

    /// <summary>
    /// Takes the nearest of three candidates: the side of the cylinder and a sphere at each end.
    /// For ends (0,0,0) and (0,2,0), radius 0.5 and a ray from (0,5,0) straight down, the side is
    /// skipped, the spheres give 4.5 and 2.5, and 2.5 wins.
    /// </summary>
    private static bool RayCapsule(Vector3 p0, Vector3 p1, float r, Vector3 origin, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var axis = p1 - p0;
        var lenSq = axis.LengthSquared();
        // Also keeps the division by the length below away from zero.
        if (lenSq < 1e-12f) return RaySphere(p0, r, origin, dir, maxDistance, out t, out normal);
        if (Vector3.DistanceSquared(origin, ClosestOnSegment(p0, p1, origin)) <= r * r) return false;

        var best = float.PositiveInfinity;
        var bestNormal = Vector3.Zero;
        // the side: solve |(m + t d) - ((m + t d)·a) a|^2 = r^2 with a the unit axis
        var len = MathF.Sqrt(lenSq);
        var a = axis / len;
        var m = origin - p0;
        var md = Vector3.Dot(m, a);
        var dd = Vector3.Dot(dir, a);
        // Only the parts across the axis matter for the distance to it, which turns the side into
        // a circle test.
        var mPerp = m - a * md;
        var dPerp = dir - a * dd;
        var qa = Vector3.Dot(dPerp, dPerp);
        // A ray running along the axis can only enter through an end, so the spheres decide.
        if (qa > Parallel)
        {
            var qb = Vector3.Dot(mPerp, dPerp);
            var qc = Vector3.Dot(mPerp, mPerp) - r * r;
            var disc = qb * qb - qa * qc;
            if (disc >= 0f)
            {
                var ts = (-qb - MathF.Sqrt(disc)) / qa;
                var along = md + ts * dd;
                // The quadratic describes an endless cylinder; a hit beyond either end of the
                // segment is not on the capsule's side.
                if (ts >= 0f && along >= 0f && along <= len)
                {
                    best = ts;
                    var p = origin + dir * ts;
                    bestNormal = (p - (p0 + a * along)) / MathF.Max(r, 1e-6f);
                }
            }
        }
        if (RaySphere(p0, r, origin, dir, maxDistance, out var t0, out var n0) && t0 < best)
        {
            best = t0;
            bestNormal = n0;
        }
        if (RaySphere(p1, r, origin, dir, maxDistance, out var t1, out var n1) && t1 < best)
        {
            best = t1;
            bestNormal = n1;
        }
        // The sphere tests have already applied maxDistance, but the side hit has not.
        if (float.IsPositiveInfinity(best) || best > maxDistance) return false;
        t = best;
        normal = bestNormal;
        return true;
    }

    // ---------------------------------------------------------------- closest points

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        var lenSq = ab.LengthSquared();
        // Coincident ends would divide by zero; either end is the answer.
        if (lenSq < 1e-12f) return a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / lenSq, 0f, 1f);
        return a + ab * t;
    }

    public static Vector3 ClosestOnBox(in WorldShape box, Vector3 p)
    {
        var l = box.ToLocal(p);
        var h = box.HalfExtents;
        // A point inside is left unchanged by the clamp, so its distance to the result is zero up
        // to rounding.
        l = Vector3.Clamp(l, -h, h);
        return box.ToWorld(l);
    }

    /// <summary>The point of the shape nearest to p (p itself when it is inside).</summary>
    public static Vector3 ClosestPoint(in WorldShape s, Vector3 p)
    {
        switch (s.Kind)
        {
            case ShapeKind.Box:
                return ClosestOnBox(in s, p);
            default:
            {
                // Spheres take this path too, as in the other default branches, so their P0 and P1
                // must both hold the centre.
                var c = ClosestOnSegment(s.P0, s.P1, p);
                var d = p - c;
                var dist = d.Length();
                // The inside case also catches a zero distance before the division.
                return dist <= s.Radius ? p : c + d * (s.Radius / dist);
            }
        }
    }

    /// <summary>Closest points between segments p1-q1 and p2-q2.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        // Segments of almost no length are sorted out first, because a and e (the squared lengths)
        // are divisors further down.
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                // The denominator nears zero for parallel segments, where many pairs are equally
                // close; s = 0 is picked and t follows from it.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                // This is the best t for the chosen s. If it falls off the second segment, t is
                // pinned to that end and s must be worked out again for it. For (0,0,0)-(2,0,0)
                // and (3,1,0)-(3,4,0), s clamps to 1, t = -1/3 becomes 0, and s stays 1.
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>
    /// The point of segment a-b nearest to a box (in the box's local space the squared distance
    /// along the segment is convex, so a golden-section search finds it), and the box point facing it.
    /// </summary>
    public static void ClosestSegmentBox(in WorldShape box, Vector3 a, Vector3 b, out Vector3 onSegment, out Vector3 onBox)
    {
        var la = box.ToLocal(a);
        var lb = box.ToLocal(b);
        var h = box.HalfExtents;
        var lo = 0f;
        var hi = 1f;
        // The inverse golden ratio: after each cut one old probe lands where a new one is needed,
        // so a round costs a single distance evaluation.
        const float g = 0.618034f;
        var x1 = hi - g * (hi - lo);
        var x2 = lo + g * (hi - lo);
        var f1 = BoxDistSq(la, lb, h, x1);
        var f2 = BoxDistSq(la, lb, h, x2);
        // 24 rounds shrink the interval to about 0.00001 of the segment. Equal probes, as when
        // both are inside the box, keep the part nearer b.
        for (var i = 0; i < 24; i++)
        {
            if (f1 < f2)
            {
                hi = x2;
                x2 = x1;
                f2 = f1;
                x1 = hi - g * (hi - lo);
                f1 = BoxDistSq(la, lb, h, x1);
            }
            else
            {
                lo = x1;
                x1 = x2;
                f1 = f2;
                x2 = lo + g * (hi - lo);
                f2 = BoxDistSq(la, lb, h, x2);
            }
        }
        var t = (lo + hi) * 0.5f;
        // the ends are candidates too: the search interval never quite reaches them
        var ft = BoxDistSq(la, lb, h, t);
        var f0 = BoxDistSq(la, lb, h, 0f);
        var fe = BoxDistSq(la, lb, h, 1f);
        if (f0 < ft)
        {
            t = 0f;
            ft = f0;
        }
        if (fe < ft) t = 1f;
        var ls = Vector3.Lerp(la, lb, t);
        onSegment = box.ToWorld(ls);
        onBox = box.ToWorld(Vector3.Clamp(ls, -h, h));
    }

    /// <summary>
    /// Squared distance from the point at fraction t to the box, all in local space; zero when the
    /// point is inside.
    /// </summary>
    private static float BoxDistSq(Vector3 la, Vector3 lb, Vector3 h, float t)
    {
        var p = Vector3.Lerp(la, lb, t);
        return Vector3.DistanceSquared(p, Vector3.Clamp(p, -h, h));
    }

    // ---------------------------------------------------------------- penetration

    /// <summary>
    /// How a swept sphere (segment a-b with radius r; a == b for a sphere) sits in a shape: when they
    /// overlap, the unit direction that pushes it out and how far. False when they do not touch.
    /// </summary>
    public static bool Penetration(in WorldShape s, Vector3 a, Vector3 b, float r, out Vector3 normal, out float depth)
    {
        normal = default;
        depth = 0f;
        Vector3 onSelf, onOther;
        float otherRadius;
        switch (s.Kind)
        {
            case ShapeKind.Box:
                ClosestSegmentBox(in s, a, b, out onSelf, out onOther);
                otherRadius = 0f;
                break;
            default:
                ClosestSegmentSegment(a, b, s.P0, s.P1, out onSelf, out onOther);
                otherRadius = s.Radius;
                break;
        }
        // Points from the shape towards the swept sphere, so the normal moves the swept sphere,
        // not the shape.
        var d = onSelf - onOther;
        var distSq = d.LengthSquared();
        var reach = r + otherRadius;
        // Mere touching is no penetration here, while the overlap tests below count it as a hit.
        if (distSq >= reach * reach) return false;
        // Nearly coincident points give no dependable direction, so those cases are settled
        // separately below. Otherwise a radius of 0.3 at 0.2 from a box face gives a depth of 0.1.
        if (distSq > 1e-12f)
        {
            var dist = MathF.Sqrt(distSq);
            normal = d / dist;
            depth = reach - dist;
            return true;
        }
        if (s.Kind != ShapeKind.Box)
        {
            // core inside core: push sideways from the other's axis, or up
            normal = Vector3.UnitY;
            // The push is world up whichever way the axes lie, by the full sum of the radii.
            depth = reach;
            return true;
        }
        // the segment passes through the box: leave by the nearest face
        var l = s.ToLocal(onSelf);
        var h = s.HalfExtents;
        // Distances from the point to the nearer face on each axis. For h = (1,2,1) and l =
        // (0.7,0,0) they are 0.3, 2 and 1, so the push is along +X by 0.3 + r. Ties go to X, then
        // Y.
        var gx = h.X - MathF.Abs(l.X);
        var gy = h.Y - MathF.Abs(l.Y);
        var gz = h.Z - MathF.Abs(l.Z);
        if (gx <= gy && gx <= gz)
        {
            normal = s.AxisX * (l.X >= 0f ? 1f : -1f);
            depth = gx + r;
        }
        else if (gy <= gz)
        {
            normal = s.AxisY * (l.Y >= 0f ? 1f : -1f);
            depth = gy + r;
        }
        else
        {
            normal = s.AxisZ * (l.Z >= 0f ? 1f : -1f);
            depth = gz + r;
        }
        return true;
    }

    // ---------------------------------------------------------------- overlaps

    public static bool SphereOverlaps(in WorldShape s, Vector3 c, float r)
    {
        switch (s.Kind)
        {
            case ShapeKind.Box:
                return Vector3.DistanceSquared(ClosestOnBox(in s, c), c) <= r * r;
            default:
            {
                var reach = r + s.Radius;
                return Vector3.DistanceSquared(ClosestOnSegment(s.P0, s.P1, c), c) <= reach * reach;
            }
        }
    }

    public static bool Overlaps(in WorldShape a, in WorldShape b)
    {
        // A cheap reject before the exact tests; it relies on Bounds enclosing the whole shape.
        if (!a.Bounds.Overlaps(in b.Bounds)) return false;
        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box) return BoxBox(in a, in b);
        if (a.Kind == ShapeKind.Box) return SegmentOverlapsBox(in a, b.P0, b.P1, b.Radius);
        if (b.Kind == ShapeKind.Box) return SegmentOverlapsBox(in b, a.P0, a.P1, a.Radius);
        ClosestSegmentSegment(a.P0, a.P1, b.P0, b.P1, out var c1, out var c2);
        var reach = a.Radius + b.Radius;
        return Vector3.DistanceSquared(c1, c2) <= reach * reach;
    }

    private static bool SegmentOverlapsBox(in WorldShape box, Vector3 p0, Vector3 p1, float r)
    {
        ClosestSegmentBox(in box, p0, p1, out var onSegment, out var onBox);
        // The small slack keeps a touching pair counted despite the error left by the search.
        return Vector3.DistanceSquared(onSegment, onBox) <= r * r + 1e-9f;
    }

    /// <summary>Separating-axis test of two oriented boxes (3 + 3 face axes and 9 edge axes).</summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        Span<Vector3> axesA = [a.AxisX, a.AxisY, a.AxisZ];
        Span<Vector3> axesB = [b.AxisX, b.AxisY, b.AxisZ];
        var t = b.Center - a.Center;
        // One axis with a gap proves the boxes apart, so the six face axes go first and can spare
        // the cross products.
        for (var i = 0; i < 3; i++)
        {
            if (Separated(in a, in b, axesA[i], t)) return false;
            if (Separated(in a, in b, axesB[i], t)) return false;
        }
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(axesA[i], axesB[j]);
                // Such a cross product is almost zero and its direction is mostly rounding noise.
                if (axis.LengthSquared() < 1e-10f) continue; // parallel edges: the face axes decide
                if (Separated(in a, in b, axis, t)) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Compares the centre distance along the axis with the summed half widths of both boxes. The
    /// axis need not be unit length, since both sides scale with it. Two aligned boxes of half
    /// extent 1 with centres 2.5 apart are separated (2.5 &gt; 2); at exactly 2 they touch and
    /// count as overlapping.
    /// </summary>
    private static bool Separated(in WorldShape a, in WorldShape b, Vector3 axis, Vector3 t)
    {
        var ra = MathF.Abs(Vector3.Dot(a.AxisX, axis)) * a.HalfExtents.X + MathF.Abs(Vector3.Dot(a.AxisY, axis)) * a.HalfExtents.Y +
                 MathF.Abs(Vector3.Dot(a.AxisZ, axis)) * a.HalfExtents.Z;
        var rb = MathF.Abs(Vector3.Dot(b.AxisX, axis)) * b.HalfExtents.X + MathF.Abs(Vector3.Dot(b.AxisY, axis)) * b.HalfExtents.Y +
                 MathF.Abs(Vector3.Dot(b.AxisZ, axis)) * b.HalfExtents.Z;
        return MathF.Abs(Vector3.Dot(t, axis)) > ra + rb;
    }
}

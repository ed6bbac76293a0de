using System.Numerics;
using Ferrum.Engine.Rendering;

namespace Ferrum.Content.Characters;

/// <summary>
/// The rounded shapes the soldier is modelled from, built at their real size (so lighting stays
/// right) and shared by every soldier. A shape is a super-ellipsoid: roundness 1 is an ellipsoid,
/// smaller values square it off into a padded box; a taper narrows its bottom or top.
/// </summary>
internal static class SoldierMeshes
{
    private static readonly Dictionary<string, MeshData> _cache = new(StringComparer.Ordinal);

    /// <summary>
    /// A rounded solid centred on the origin. <paramref name="half"/> is its half size;
    /// <paramref name="vertical"/> and <paramref name="horizontal"/> its roundness from top to
    /// bottom and around; <paramref name="bottomScale"/> and <paramref name="topScale"/> scale its
    /// width and depth at the bottom and top; <paramref name="frontBulge"/> pushes the front (+z) out.
    /// </summary>
    public static MeshData Blob(Vector3 half, float vertical = 0.6f, float horizontal = 0.6f, float bottomScale = 1f, float topScale = 1f,
        float frontBulge = 0f, int around = 16, int rings = 10)
    {
        var mesh = Build(half, vertical, horizontal, bottomScale, topScale, frontBulge, around, rings);
        // PERF: the match camera sees a part a few pixels across: half the facets (about a third of
        // the vertices and triangles) look the same there, and the close-up in the menus keeps all
        if (mesh.Distant is null && around >= 2 * DistantAround) mesh.Distant = Build(half, vertical, horizontal, bottomScale, topScale, frontBulge, around / 2, Math.Max(DistantRings, rings * 3 / 5));
        return mesh;
    }

    /// <summary>The fewest facets around and rings from pole to pole of a blob's distant form.</summary>
    private const int DistantAround = 6, DistantRings = 4;

    private static MeshData Build(Vector3 half, float vertical, float horizontal, float bottomScale, float topScale, float frontBulge, int around, int rings)
    {
        var key = FormattableString.Invariant($"blob {half.X:0.###} {half.Y:0.###} {half.Z:0.###} {vertical:0.##} {horizontal:0.##} {bottomScale:0.##} {topScale:0.##} {frontBulge:0.##} {around} {rings}");
        if (_cache.TryGetValue(key, out var cached)) return cached;

        var cols = around + 1;
        var positions = new Vector3[(rings + 1) * cols];
        var uvs = new Vector2[positions.Length];
        for (var r = 0; r <= rings; r++)
        {
            var eta = -MathF.PI / 2f + MathF.PI * r / rings;
            for (var c = 0; c <= around; c++)
            {
                var omega = -MathF.PI + 2f * MathF.PI * c / around;
                positions[r * cols + c] = Point(half, vertical, horizontal, bottomScale, topScale, frontBulge, eta, omega);
                uvs[r * cols + c] = new Vector2(2f * c / around, 1f - (float)r / rings);
            }
        }

        // smooth normals from the surface's own slopes (poles point straight up or down)
        var normals = new Vector3[positions.Length];
        const float d = 1e-3f;
        for (var r = 0; r <= rings; r++)
        {
            var eta = -MathF.PI / 2f + MathF.PI * r / rings;
            for (var c = 0; c <= around; c++)
            {
                var omega = -MathF.PI + 2f * MathF.PI * c / around;
                Vector3 n;
                if (r == 0) n = -Vector3.UnitY;
                else if (r == rings) n = Vector3.UnitY;
                else
                {
                    var du = Point(half, vertical, horizontal, bottomScale, topScale, frontBulge, eta, omega + d) -
                             Point(half, vertical, horizontal, bottomScale, topScale, frontBulge, eta, omega - d);
                    var dv = Point(half, vertical, horizontal, bottomScale, topScale, frontBulge, eta + d, omega) -
                             Point(half, vertical, horizontal, bottomScale, topScale, frontBulge, eta - d, omega);
                    n = Vector3.Cross(du, dv);
                    if (n.LengthSquared() < 1e-14f) n = positions[r * cols + c];
                    if (Vector3.Dot(n, positions[r * cols + c]) < 0f) n = -n;
                }
                normals[r * cols + c] = n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY;
            }
        }

        var indices = new List<int>(rings * around * 6);
        for (var r = 0; r < rings; r++)
        {
            for (var c = 0; c < around; c++)
            {
                var a = r * cols + c;
                var b = a + 1;
                var e = a + cols;
                var f = e + 1;
                Triangle(indices, positions, normals, a, b, f);
                Triangle(indices, positions, normals, a, f, e);
            }
        }
        var mesh = new MeshData("soldier " + key, positions, normals, uvs, [.. indices]);
        _cache[key] = mesh;
        return mesh;
    }

    private static Vector3 Point(Vector3 half, float vertical, float horizontal, float bottomScale, float topScale, float frontBulge, float eta, float omega)
    {
        var ce = SignedPow(MathF.Cos(eta), vertical);
        var se = SignedPow(MathF.Sin(eta), vertical);
        var cw = SignedPow(MathF.Cos(omega), horizontal);
        var sw = SignedPow(MathF.Sin(omega), horizontal);
        var y = half.Y * se;
        var t = (se + 1f) * 0.5f; // 0 at the bottom, 1 at the top
        var widen = bottomScale + (topScale - bottomScale) * t;
        var z = half.Z * ce * sw;
        if (z > 0f) z *= 1f + frontBulge;
        return new Vector3(half.X * ce * cw * widen, y, z * widen);
    }

    private static float SignedPow(float v, float e) => MathF.CopySign(MathF.Pow(MathF.Abs(v), e), v);

    private static void Triangle(List<int> indices, Vector3[] p, Vector3[] n, int a, int b, int c)
    {
        var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
        if (face.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(face, n[a] + n[b] + n[c]) < 0f) (b, c) = (c, b);
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }
}

using System.Numerics;
using Ferrum.Engine.Rendering;

namespace Ferrum.Content.Levels;

/// <summary>
/// A surface of a level kit: colour, texture, shininess, shading. <see cref="Tile"/> above 0
/// gives world-sized texture coordinates (one repeat every <see cref="Tile"/> metres, running on
/// seamlessly across neighbouring pieces); 0 stretches the texture once over each face.
/// </summary>
internal sealed record KitMaterial(Color Color, Texture? Texture = null, float Specular = 0.2f, ShadingMode Shading = ShadingMode.Lit, float Tile = 0f)
{
    /// <summary>Opens a see-through hole where it stands between the camera and the player (walls, tall props).</summary>
    public bool OpensForFocus { get; init; }

    public StaticBatchBuilder.Look Look => new(Texture, Shading, Specular, OpensForFocus);

    public KitMaterial Opening => this with { OpensForFocus = true };

    public KitMaterial Tinted(Color tint) => this with { Color = Color * tint };

    /// <summary>A lamp or screen: its own colour, unaffected by light (baked values up to 2 glow brighter).</summary>
    public static KitMaterial Glow(Color c) => new(c, null, 0f, ShadingMode.Unlit);
}

/// <summary>
/// Writes the shapes a level is made of (boxes, cylinders, cones, floor tiles, wall faces) into a
/// <see cref="StaticBatchBuilder"/>, one batch per surface look, with texture coordinates and the
/// baked light of the builder. Shapes are placed in world axes.
/// </summary>
internal sealed class LevelGeometry
{
    // each face of a box: its outward normal and the directions of the image's right and down on it
    private static readonly (Vector3 N, Vector3 Right, Vector3 Down)[] _faces =
    [
        (-Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitY),
        (Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitY),
        (Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitY),
        (-Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
    ];

    // PERF: floor cells of one surface share their corners, about one vertex a cell instead of four
    private readonly Dictionary<(KitMaterial Material, int X, int Y, int Z), (StaticBatchBuilder.Batch Batch, int Mesh, int Index)> _corners = [];

    public LevelGeometry(StaticBatchBuilder builder) => Builder = builder;

    public StaticBatchBuilder Builder { get; }

    private StaticBatchBuilder.Batch BatchOf(KitMaterial m, Vector3 at) => Builder.For(m.Look, at);

    /// <summary>
    /// A box centred on <paramref name="centre"/>. Unturned boxes get world texture coordinates (so
    /// walls and slabs continue each other's pattern); turned ones their own. The bottom face is left
    /// out unless asked for: nobody sees under a prop.
    /// </summary>
    public void Box(KitMaterial m, Vector3 centre, Vector3 size, Quaternion? rotation = null, bool bottom = false, bool top = true)
    {
        var batch = BatchOf(m, centre);
        var half = size * 0.5f;
        var turn = rotation ?? Quaternion.Identity;
        var world = rotation is null;
        foreach (var (n, right, down) in _faces)
        {
            if (n.Y < 0f && !bottom) continue;
            if (n.Y > 0f && !top) continue;
            var faceCentre = n * Dot(half, n);
            var r = right * Dot(half, right);
            var d = down * Dot(half, down);
            var normal = Vector3.Transform(n, turn);
            var first = batch.Reserve(4);
            Span<Vector3> corners = [faceCentre - r - d, faceCentre + r - d, faceCentre + r + d, faceCentre - r + d];
            for (var i = 0; i < 4; i++)
            {
                var p = centre + Vector3.Transform(corners[i], turn);
                Vector2 uv;
                if (m.Tile <= 0f) uv = new Vector2(i is 1 or 2 ? 1f : 0f, i >= 2 ? 1f : 0f);
                else if (world) uv = new Vector2(Vector3.Dot(p, right), Vector3.Dot(p, down)) / m.Tile;
                else uv = new Vector2(Vector3.Dot(corners[i], right), Vector3.Dot(corners[i], down)) / m.Tile;
                batch.AddVertex(p, normal, uv, m.Color);
            }
            batch.AddTriangleFacing(first, first + 1, first + 2, normal);
            batch.AddTriangleFacing(first, first + 2, first + 3, normal);
        }
    }

    private static float Dot(Vector3 half, Vector3 axis) => MathF.Abs(Vector3.Dot(half, axis));

    /// <summary>
    /// A flat rectangle facing up at height <paramref name="y"/>, cut into a grid of
    /// <paramref name="cutsX"/> × <paramref name="cutsZ"/> quads so the baked light can shade it finely.
    /// </summary>
    public void Floor(KitMaterial m, Vector3 centre, Vector2 size, float y, int cutsX = 1, int cutsZ = 1)
    {
        cutsX = Math.Max(1, cutsX);
        cutsZ = Math.Max(1, cutsZ);
        var batch = BatchOf(m, centre);
        var first = batch.Reserve((cutsX + 1) * (cutsZ + 1));
        var x0 = centre.X - size.X * 0.5f;
        var z1 = centre.Z + size.Y * 0.5f;
        for (var j = 0; j <= cutsZ; j++)
        {
            for (var i = 0; i <= cutsX; i++)
            {
                var p = new Vector3(x0 + size.X * i / cutsX, y, z1 - size.Y * j / cutsZ);
                var uv = m.Tile > 0f ? new Vector2(p.X, -p.Z) / m.Tile : new Vector2(i / (float)cutsX, j / (float)cutsZ);
                batch.AddVertex(p, Vector3.UnitY, uv, m.Color);
            }
        }
        var stride = cutsX + 1;
        for (var j = 0; j < cutsZ; j++)
        {
            for (var i = 0; i < cutsX; i++)
            {
                var a = first + j * stride + i;
                batch.AddTriangleFacing(a, a + 1, a + stride + 1, Vector3.UnitY);
                batch.AddTriangleFacing(a, a + stride + 1, a + stride, Vector3.UnitY);
            }
        }
    }

    /// <summary>
    /// One square cell of floor facing up at height <paramref name="y"/>; cells of the same surface
    /// share the corners they have in common, so the baked light runs smoothly from cell to cell.
    /// </summary>
    public void FloorCell(KitMaterial m, Vector3 centre, float size, float y)
    {
        var batch = BatchOf(m, centre);
        batch.Reserve(4);
        var mesh = batch.FilledMeshes;
        var h = size * 0.5f;
        Span<int> index = stackalloc int[4];
        Span<Vector3> corners = [new(centre.X - h, y, centre.Z + h), new(centre.X + h, y, centre.Z + h), new(centre.X + h, y, centre.Z - h), new(centre.X - h, y, centre.Z - h)];
        for (var i = 0; i < 4; i++)
        {
            var p = corners[i];
            var key = (m, (int)MathF.Round(p.X * 16f), (int)MathF.Round(y * 1000f), (int)MathF.Round(p.Z * 16f));
            if (_corners.TryGetValue(key, out var known) && ReferenceEquals(known.Batch, batch) && known.Mesh == mesh)
            {
                index[i] = known.Index;
                continue;
            }
            var uv = m.Tile > 0f ? new Vector2(p.X, -p.Z) / m.Tile : new Vector2(i is 1 or 2 ? 1f : 0f, i >= 2 ? 1f : 0f);
            index[i] = batch.AddVertex(p, Vector3.UnitY, uv, m.Color);
            _corners[key] = (batch, mesh, index[i]);
        }
        batch.AddTriangleFacing(index[0], index[1], index[2], Vector3.UnitY);
        batch.AddTriangleFacing(index[0], index[2], index[3], Vector3.UnitY);
    }

    /// <summary>
    /// An upright rectangle from <paramref name="from"/> to <paramref name="to"/> along the floor,
    /// between heights <paramref name="bottom"/> and <paramref name="top"/>, facing <paramref name="normal"/>;
    /// cut at the heights in <paramref name="cuts"/> (between bottom and top) for the baked light.
    /// </summary>
    public void WallFace(KitMaterial m, Vector3 from, Vector3 to, float bottom, float top, Vector3 normal, ReadOnlySpan<float> cuts)
    {
        var batch = BatchOf(m, (from + to) * 0.5f);
        Span<float> heights = stackalloc float[cuts.Length + 2];
        var count = 0;
        heights[count++] = bottom;
        foreach (var c in cuts)
        {
            if (c > heights[count - 1] + 0.01f && c < top - 0.01f) heights[count++] = c;
        }
        heights[count++] = top;
        var first = batch.Reserve(count * 2);
        var along = to - from;
        var right = Vector3.Normalize(along);
        for (var k = 0; k < count; k++)
        {
            var a = new Vector3(from.X, heights[k], from.Z);
            var b = new Vector3(to.X, heights[k], to.Z);
            batch.AddVertex(a, normal, WallUv(m, a, right), m.Color);
            batch.AddVertex(b, normal, WallUv(m, b, right), m.Color);
        }
        for (var k = 0; k + 1 < count; k++)
        {
            var i = first + k * 2;
            batch.AddTriangleFacing(i, i + 1, i + 3, normal);
            batch.AddTriangleFacing(i, i + 3, i + 2, normal);
        }
    }

    private static Vector2 WallUv(KitMaterial m, Vector3 p, Vector3 right)
    {
        if (m.Tile <= 0f) return new Vector2(Vector3.Dot(p, right), -p.Y) / 4f;
        // along the wall in world metres, so faces in one line continue each other
        return new Vector2(Vector3.Dot(p, right), -p.Y) / m.Tile;
    }

    /// <summary>A cylinder standing on its axis (turned by <paramref name="rotation"/> around its centre).</summary>
    public void Cylinder(KitMaterial m, Vector3 centre, float radius, float height, Quaternion? rotation = null, int segments = 16, bool caps = true) =>
        Cone(m, centre, radius, radius, height, rotation, segments, caps, caps);

    /// <summary>
    /// A cone cut flat at both ends: radius <paramref name="bottomRadius"/> at the bottom and
    /// <paramref name="topRadius"/> at the top, centred on <paramref name="centre"/> (turned around it).
    /// Four segments with <paramref name="flat"/> make a square funnel.
    /// </summary>
    public void Cone(KitMaterial m, Vector3 centre, float bottomRadius, float topRadius, float height, Quaternion? rotation = null, int segments = 16,
        bool bottomCap = true, bool topCap = true, bool flat = false, float startAngle = 0f)
    {
        segments = Math.Clamp(segments, 3, 64);
        var turn = rotation ?? Quaternion.Identity;
        var batch = BatchOf(m, centre);
        var h = height * 0.5f;
        var slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-4f);
        var circumference = MathF.Tau * MathF.Max(bottomRadius, topRadius);
        var uScale = m.Tile > 0f ? circumference / m.Tile : 1f;
        var vScale = m.Tile > 0f ? height / m.Tile : 1f;
        if (flat)
        {
            for (var i = 0; i < segments; i++)
            {
                var a0 = startAngle + i * MathF.Tau / segments;
                var a1 = startAngle + (i + 1) * MathF.Tau / segments;
                var mid = (a0 + a1) * 0.5f;
                var n = Vector3.Normalize(new Vector3(MathF.Sin(mid), slope, MathF.Cos(mid)));
                var first = batch.Reserve(4);
                Add(a0, -h, bottomRadius, n, i / (float)segments, 1f);
                Add(a1, -h, bottomRadius, n, (i + 1) / (float)segments, 1f);
                Add(a1, h, topRadius, n, (i + 1) / (float)segments, 0f);
                Add(a0, h, topRadius, n, i / (float)segments, 0f);
                var wn = Vector3.Transform(n, turn);
                FrontQuad(batch, first, wn);
            }
        }
        else
        {
            var first = batch.Reserve((segments + 1) * 2);
            for (var i = 0; i <= segments; i++)
            {
                var a = startAngle + i * MathF.Tau / segments;
                var n = Vector3.Normalize(new Vector3(MathF.Sin(a), slope, MathF.Cos(a)));
                Add(a, -h, bottomRadius, n, i / (float)segments, 1f);
                Add(a, h, topRadius, n, i / (float)segments, 0f);
            }
            for (var i = 0; i < segments; i++)
            {
                var k = first + i * 2;
                var mid = startAngle + (i + 0.5f) * MathF.Tau / segments;
                var wn = Vector3.Transform(new Vector3(MathF.Sin(mid), slope, MathF.Cos(mid)), turn);
                batch.AddTriangleFacing(k, k + 2, k + 3, wn);
                batch.AddTriangleFacing(k, k + 3, k + 1, wn);
            }
        }
        if (bottomCap && bottomRadius > 0.001f) Disc(-h, bottomRadius, -Vector3.UnitY);
        if (topCap && topRadius > 0.001f) Disc(h, topRadius, Vector3.UnitY);

        void Add(float angle, float y, float r, Vector3 localNormal, float u, float v)
        {
            var local = new Vector3(MathF.Sin(angle) * r, y, MathF.Cos(angle) * r);
            batch.AddVertex(centre + Vector3.Transform(local, turn), Vector3.Transform(localNormal, turn), new Vector2(u * uScale, v * vScale), m.Color);
        }

        void Disc(float y, float r, Vector3 localNormal)
        {
            var n = Vector3.Transform(localNormal, turn);
            var first = batch.Reserve(segments + 1);
            batch.AddVertex(centre + Vector3.Transform(new Vector3(0f, y, 0f), turn), n, new Vector2(0.5f, 0.5f), m.Color);
            for (var i = 0; i < segments; i++)
            {
                var a = startAngle + i * MathF.Tau / segments;
                var local = new Vector3(MathF.Sin(a) * r, y, MathF.Cos(a) * r);
                batch.AddVertex(centre + Vector3.Transform(local, turn), n, new Vector2(0.5f + MathF.Sin(a) * 0.5f, 0.5f - MathF.Cos(a) * 0.5f), m.Color);
            }
            for (var i = 0; i < segments; i++) batch.AddTriangleFacing(first, first + 1 + i, first + 1 + (i + 1) % segments, n);
        }
    }

    private static void FrontQuad(StaticBatchBuilder.Batch batch, int first, Vector3 normal)
    {
        batch.AddTriangleFacing(first, first + 1, first + 2, normal);
        batch.AddTriangleFacing(first, first + 2, first + 3, normal);
    }

    /// <summary>
    /// One flat rectangle facing up before <paramref name="rotation"/> turns it about its centre
    /// (a button, a label): four vertices where a box would take twenty.
    /// </summary>
    public void Panel(KitMaterial m, Vector3 centre, float sizeX, float sizeZ, Quaternion rotation)
    {
        var batch = BatchOf(m, centre);
        var first = batch.Reserve(4);
        var n = Vector3.Transform(Vector3.UnitY, rotation);
        Span<Vector3> corners = [new(-sizeX, 0f, sizeZ), new(sizeX, 0f, sizeZ), new(sizeX, 0f, -sizeZ), new(-sizeX, 0f, -sizeZ)];
        for (var i = 0; i < 4; i++)
            batch.AddVertex(centre + Vector3.Transform(corners[i] * 0.5f, rotation), n, new Vector2(i is 1 or 2 ? 1f : 0f, i >= 2 ? 1f : 0f), m.Color);
        FrontQuad(batch, first, n);
    }

    /// <summary>A sphere (or, with a flattened size, an ellipsoid) centred on <paramref name="centre"/>.</summary>
    public void Sphere(KitMaterial m, Vector3 centre, Vector3 size) =>
        BatchOf(m, centre).AddMesh(MeshData.Sphere, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre), m.Color);
}

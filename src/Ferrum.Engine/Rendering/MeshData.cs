using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Rendering;

/// <summary>
/// Triangles for the renderer: positions, normals, texture coordinates and indices, in the
/// object's own (left-handed: +x right, +y up, +z forward) axes. A triangle's front is the side
/// from which its corners run clockwise, so its outward normal is cross(b − a, c − a).
/// Texture coordinate (0, 0) is the top-left corner of the image.
/// The renderer uploads a mesh once and again whenever <see cref="Version"/> changes; the
/// built-in shapes are shared instances (<see cref="Primitive"/>).
/// </summary>
public sealed class MeshData
{
    /// <summary>The renderer's index buffers are 16-bit.</summary>
    public const int MaxVertices = 65535;

    private static readonly MeshData?[] _primitives = new MeshData?[5];

    public MeshData(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices)
        : this(name, MeshShape.Custom, positions, normals, uvs, indices) { }

    private MeshData(string name, MeshShape shape, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(uvs);
        ArgumentNullException.ThrowIfNull(indices);
        if (normals.Length != positions.Length || uvs.Length != positions.Length)
            throw new ArgumentException($"Mesh {name}: positions, normals and uvs must have the same length");
        if (positions.Length > MaxVertices) throw new ArgumentException($"Mesh {name}: more than {MaxVertices} vertices");
        if (indices.Length % 3 != 0) throw new ArgumentException($"Mesh {name}: the index count is not a multiple of 3");
        for (var i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)positions.Length) throw new ArgumentException($"Mesh {name}: index {indices[i]} is out of range");
        }
        Name = name;
        Shape = shape;
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        RecomputeBounds();
    }

    public string Name { get; }

    /// <summary>Which built-in shape this is, or <see cref="MeshShape.Custom"/>.</summary>
    public MeshShape Shape { get; }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uvs { get; }

    /// <summary>Three per triangle, clockwise seen from the front.</summary>
    public int[] Indices { get; }

    /// <summary>
    /// Light baked into each vertex (null: none), multiplying the material's colour: 1 leaves it
    /// as it is, 0 is black, up to 2 brightens (a lamp's glow). Static level geometry carries its
    /// contact shadows and lamp light here, worked out once when the level is built.
    /// </summary>
    public Color[]? Colors { get; private set; }

    /// <summary>The largest baked colour channel the renderer keeps (see <see cref="Colors"/>).</summary>
    public const float MaxBakedColor = 2f;

    /// <summary>Sets the baked per-vertex colours (one per position) and marks the mesh changed.</summary>
    public MeshData WithColors(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != Positions.Length) throw new ArgumentException($"Mesh {Name}: {colors.Length} colours for {Positions.Length} vertices");
        Colors = colors;
        Version++;
        return this;
    }

    public int VertexCount => Positions.Length;

    public int TriangleCount => Indices.Length / 3;

    /// <summary>
    /// The same shape with fewer vertices (null: none), which the renderer draws instead while the
    /// mesh covers so few pixels that the extra facets could not show (a soldier seen from the
    /// match camera). It should fill about the same bounds.
    /// </summary>
    public MeshData? Distant { get; set; }

    /// <summary>Smallest corner of the box around every position.</summary>
    public Vector3 BoundsMin { get; private set; }

    /// <summary>Largest corner of the box around every position.</summary>
    public Vector3 BoundsMax { get; private set; }

    /// <summary>Increases when the arrays' contents change (call <see cref="MarkChanged"/>).</summary>
    public int Version { get; private set; }

    /// <summary>Call after editing the arrays so the renderer uploads them again.</summary>
    public void MarkChanged()
    {
        RecomputeBounds();
        Version++;
    }

    private void RecomputeBounds()
    {
        if (Positions.Length == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            return;
        }
        var min = Positions[0];
        var max = Positions[0];
        for (var i = 1; i < Positions.Length; i++)
        {
            min = Vector3.Min(min, Positions[i]);
            max = Vector3.Max(max, Positions[i]);
        }
        BoundsMin = min;
        BoundsMax = max;
    }

    /// <summary>The shared mesh of a built-in shape (made once); <see cref="MeshShape.Custom"/> gives the box and logs an error.</summary>
    public static MeshData Primitive(MeshShape shape)
    {
        if (shape == MeshShape.Custom)
        {
            Log.Error("MeshShape.Custom has no built-in mesh; assign a MeshData instead");
            shape = MeshShape.Box;
        }
        var i = (int)shape;
        if (Volatile.Read(ref _primitives[i]) is { } shared) return shared;
        var built = shape switch
        {
            MeshShape.Sphere => BuildSphere(24, 16),
            MeshShape.Cylinder => BuildCylinder(24),
            MeshShape.Capsule => BuildCapsule(24, 8),
            MeshShape.Plane => BuildPlane(),
            _ => BuildBox(),
        };
        // worlds on other threads (tests, tools) may build the same shape at once: the first one kept is the one shared
        return Interlocked.CompareExchange(ref _primitives[i], built, null) ?? built;
    }

    public static MeshData Box => Primitive(MeshShape.Box);

    public static MeshData Sphere => Primitive(MeshShape.Sphere);

    public static MeshData Cylinder => Primitive(MeshShape.Cylinder);

    public static MeshData Capsule => Primitive(MeshShape.Capsule);

    public static MeshData Plane => Primitive(MeshShape.Plane);

    // ---------------------------------------------------------------- shape builders

    private sealed class Builder
    {
        public readonly List<Vector3> Positions = [];
        public readonly List<Vector3> Normals = [];
        public readonly List<Vector2> Uvs = [];
        public readonly List<int> Indices = [];

        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            Positions.Add(p);
            Normals.Add(n);
            Uvs.Add(uv);
            return Positions.Count - 1;
        }

        /// <summary>Adds a triangle, turned so that its front faces the way its vertex normals point.</summary>
        public void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            if (face.LengthSquared() < 1e-14f) return;
            var n = Normals[a] + Normals[b] + Normals[c];
            if (Vector3.Dot(face, n) < 0f) (b, c) = (c, b);
            Indices.Add(a);
            Indices.Add(b);
            Indices.Add(c);
        }

        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public MeshData Build(string name, MeshShape shape) =>
            new(name, shape, [.. Positions], [.. Normals], [.. Uvs], [.. Indices]);
    }

    private static MeshData BuildBox()
    {
        var b = new Builder();
        // each face: its normal and the directions of the image's right and down on it
        ReadOnlySpan<(Vector3 N, Vector3 Right, Vector3 Down)> faces =
        [
            (-Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitY),
            (Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitY),
            (Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitY),
            (-Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        ];
        foreach (var (n, right, down) in faces)
        {
            var centre = n * 0.5f;
            var topLeft = centre - right * 0.5f - down * 0.5f;
            var v0 = b.Add(topLeft, n, new Vector2(0, 0));
            var v1 = b.Add(topLeft + right, n, new Vector2(1, 0));
            var v2 = b.Add(topLeft + right + down, n, new Vector2(1, 1));
            var v3 = b.Add(topLeft + down, n, new Vector2(0, 1));
            b.Quad(v0, v1, v2, v3);
        }
        return b.Build("Box", MeshShape.Box);
    }

    private static MeshData BuildPlane()
    {
        var b = new Builder();
        var n = Vector3.UnitY;
        var v0 = b.Add(new Vector3(-5, 0, 5), n, new Vector2(0, 0));
        var v1 = b.Add(new Vector3(5, 0, 5), n, new Vector2(1, 0));
        var v2 = b.Add(new Vector3(5, 0, -5), n, new Vector2(1, 1));
        var v3 = b.Add(new Vector3(-5, 0, -5), n, new Vector2(0, 1));
        b.Quad(v0, v1, v2, v3);
        return b.Build("Plane", MeshShape.Plane);
    }

    private static MeshData BuildSphere(int slices, int stacks)
    {
        var b = new Builder();
        AddLatitudeBand(b, slices, stacks, 0, stacks, Vector3.Zero, 0f, 1f);
        return b.Build("Sphere", MeshShape.Sphere);
    }

    private static MeshData BuildCylinder(int segments)
    {
        var b = new Builder();
        const float r = 0.5f;
        var first = b.Positions.Count;
        for (var i = 0; i <= segments; i++)
        {
            var a = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            b.Add(dir * r + Vector3.UnitY, dir, new Vector2((float)i / segments, 0f));
            b.Add(dir * r - Vector3.UnitY, dir, new Vector2((float)i / segments, 1f));
        }
        for (var i = 0; i < segments; i++)
        {
            var t0 = first + i * 2;
            b.Quad(t0, t0 + 2, t0 + 3, t0 + 1);
        }
        AddDisc(b, segments, 1f, Vector3.UnitY, r);
        AddDisc(b, segments, -1f, -Vector3.UnitY, r);
        return b.Build("Cylinder", MeshShape.Cylinder);
    }

    private static MeshData BuildCapsule(int segments, int capStacks)
    {
        var b = new Builder();
        const float r = 0.5f;
        // the texture runs from the top (v = 0) to the bottom (v = 1) over the whole height of 2
        AddLatitudeBand(b, segments, capStacks * 2, 0, capStacks, new Vector3(0, 0.5f, 0), 0f, 0.25f);
        var first = b.Positions.Count;
        for (var i = 0; i <= segments; i++)
        {
            var a = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            b.Add(dir * r + new Vector3(0, 0.5f, 0), dir, new Vector2((float)i / segments, 0.25f));
            b.Add(dir * r - new Vector3(0, 0.5f, 0), dir, new Vector2((float)i / segments, 0.75f));
        }
        for (var i = 0; i < segments; i++)
        {
            var t0 = first + i * 2;
            b.Quad(t0, t0 + 2, t0 + 3, t0 + 1);
        }
        AddLatitudeBand(b, segments, capStacks * 2, capStacks, capStacks * 2, new Vector3(0, -0.5f, 0), 0.75f, 0.25f);
        return b.Build("Capsule", MeshShape.Capsule);
    }

    /// <summary>
    /// Rows <paramref name="fromStack"/>..<paramref name="toStack"/> of a sphere of radius 0.5 with
    /// <paramref name="stacks"/> rows from pole to pole, centred at <paramref name="centre"/>;
    /// texture v runs from <paramref name="vStart"/> over <paramref name="vSpan"/> along the band.
    /// </summary>
    private static void AddLatitudeBand(Builder b, int slices, int stacks, int fromStack, int toStack, Vector3 centre, float vStart, float vSpan)
    {
        const float r = 0.5f;
        var first = b.Positions.Count;
        var rows = toStack - fromStack;
        for (var s = fromStack; s <= toStack; s++)
        {
            var polar = s * MathF.PI / stacks;
            var y = MathF.Cos(polar);
            var ring = MathF.Sin(polar);
            var v = vStart + (float)(s - fromStack) / rows * vSpan;
            for (var i = 0; i <= slices; i++)
            {
                var a = i * MathF.Tau / slices;
                var n = new Vector3(MathF.Sin(a) * ring, y, MathF.Cos(a) * ring);
                b.Add(centre + n * r, n, new Vector2((float)i / slices, v));
            }
        }
        var stride = slices + 1;
        for (var row = 0; row < rows; row++)
        {
            for (var i = 0; i < slices; i++)
            {
                var a = first + row * stride + i;
                var c = a + stride;
                b.Triangle(a, a + 1, c + 1);
                b.Triangle(a, c + 1, c);
            }
        }
    }

    private static void AddDisc(Builder b, int segments, float y, Vector3 n, float r)
    {
        var centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        var first = b.Positions.Count;
        for (var i = 0; i <= segments; i++)
        {
            var a = i * MathF.Tau / segments;
            var x = MathF.Sin(a);
            var z = MathF.Cos(a);
            b.Add(new Vector3(x * r, y, z * r), n, new Vector2(0.5f + x * 0.5f, 0.5f - z * 0.5f));
        }
        for (var i = 0; i < segments; i++) b.Triangle(centre, first + i, first + i + 1);
    }
}

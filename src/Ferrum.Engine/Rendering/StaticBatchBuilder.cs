using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Rendering;

/// <summary>Light worked out once for static geometry: what a vertex at a place, facing a way, is multiplied by (0..2).</summary>
public interface IBakedLight
{
    Color At(Vector3 position, Vector3 normal);
}

/// <summary>
/// Merges many small pieces of geometry that never move (a level's floors, walls and props) into
/// few large meshes: one per look (texture, shading, shininess, see-through) and area tile, split
/// where a mesh would pass the renderer's vertex limit. Each piece's colour, and the baked light
/// of <see cref="Light"/>, go into the vertex colours (<see cref="MeshData.Colors"/>), so pieces
/// that differ only in colour share one draw call.
/// </summary>
public sealed class StaticBatchBuilder
{
    /// <summary>What pieces must share to be drawn together.</summary>
    public readonly record struct Look(Texture? Texture, ShadingMode Shading, float Specular, bool OpensForFocus = false);

    private readonly Dictionary<(Look Look, int TileX, int TileZ), Batch> _batches = [];
    private readonly List<Batch> _order = [];

    /// <param name="name">Name of the meshes made (numbered).</param>
    /// <param name="tileSize">Edge of the square ground tiles that get meshes of their own (so whole tiles can be skipped when out of view); 0 or less: one area.</param>
    public StaticBatchBuilder(string name, float tileSize = 0f)
    {
        Name = name;
        TileSize = tileSize;
    }

    public string Name { get; }

    public float TileSize { get; }

    /// <summary>Light baked into every vertex when the meshes are finished; null bakes none (a factor of 1).</summary>
    public IBakedLight? Light { get; set; }

    /// <summary>Vertices added so far, over all batches.</summary>
    public int VertexCount { get; private set; }

    /// <summary>Triangles added so far, over all batches.</summary>
    public int TriangleCount { get; private set; }

    /// <summary>The batch of a look, in the tile holding <paramref name="near"/>.</summary>
    public Batch For(in Look look, Vector3 near)
    {
        var (x, z) = TileSize > 0f ? ((int)MathF.Floor(near.X / TileSize), (int)MathF.Floor(near.Z / TileSize)) : (0, 0);
        if (_batches.TryGetValue((look, x, z), out var batch)) return batch;
        batch = new Batch(this, look, _order.Count);
        _batches[(look, x, z)] = batch;
        _order.Add(batch);
        return batch;
    }

    /// <summary>Finishes every batch: its meshes with their look, in the order the looks were first used. The builder is empty afterwards.</summary>
    public List<(Look Look, MeshData Mesh)> BuildMeshes()
    {
        var meshes = new List<(Look, MeshData)>();
        foreach (var batch in _order)
        {
            foreach (var mesh in batch.Finish()) meshes.Add((batch.Look, mesh));
        }
        _batches.Clear();
        _order.Clear();
        return meshes;
    }

    /// <summary>Makes one object with a mesh renderer for every finished mesh, under <paramref name="parent"/>.</summary>
    public List<MeshRenderer> Build(World world, Transform parent)
    {
        var renderers = new List<MeshRenderer>();
        foreach (var (look, mesh) in BuildMeshes())
        {
            var o = world.CreateObject(mesh.Name, parent);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = new Material(Color.White, look.Shading) { MainTexture = look.Texture, Specular = look.Specular };
            r.OpensForFocus = look.OpensForFocus;
            renderers.Add(r);
        }
        return renderers;
    }

    /// <summary>The pieces of one look: vertices go into the current mesh until it is full, then into a new one.</summary>
    public sealed class Batch
    {
        private readonly StaticBatchBuilder _owner;
        private readonly List<MeshData> _finished = [];
        private readonly List<Vector3> _positions = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<Vector2> _uvs = [];
        private readonly List<Color> _colors = [];
        private readonly List<int> _indices = [];
        private readonly int _number;
        private int _reserved;

        internal Batch(StaticBatchBuilder owner, Look look, int number)
        {
            _owner = owner;
            Look = look;
            _number = number;
        }

        public Look Look { get; }

        /// <summary>Meshes this batch has filled so far; it grows when a piece did not fit (indices of earlier vertices then no longer apply).</summary>
        public int FilledMeshes => _finished.Count;

        /// <summary>
        /// Makes room for a piece of <paramref name="vertices"/> vertices in one mesh (starting a new
        /// mesh when they would not fit) and returns the index its first vertex will have.
        /// </summary>
        public int Reserve(int vertices)
        {
            if (vertices > MeshData.MaxVertices) throw new ArgumentException($"A piece of {vertices} vertices is larger than a mesh can be ({MeshData.MaxVertices})");
            if (_positions.Count + vertices > MeshData.MaxVertices) Close();
            _reserved = _positions.Count + vertices;
            return _positions.Count;
        }

        /// <summary>Adds a vertex of the piece last reserved; its colour is multiplied by the builder's baked light when the mesh is finished.</summary>
        public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
        {
            if (_positions.Count >= _reserved) throw new InvalidOperationException("Reserve room for a piece before adding its vertices");
            _positions.Add(position);
            _normals.Add(normal);
            _uvs.Add(uv);
            _colors.Add(color);
            _owner.VertexCount++;
            return _positions.Count - 1;
        }

        /// <summary>Adds a triangle of vertices of the current mesh, clockwise seen from the front.</summary>
        public void AddTriangle(int a, int b, int c)
        {
            _indices.Add(a);
            _indices.Add(b);
            _indices.Add(c);
            _owner.TriangleCount++;
        }

        /// <summary>Adds a triangle of vertices of the current mesh, turned so that its front faces <paramref name="normal"/>.</summary>
        public void AddTriangleFacing(int a, int b, int c, Vector3 normal)
        {
            var pa = _positions[a];
            var face = Vector3.Cross(_positions[b] - pa, _positions[c] - pa);
            if (face.LengthSquared() < 1e-14f) return;
            if (Vector3.Dot(face, normal) < 0f) AddTriangle(a, c, b);
            else AddTriangle(a, b, c);
        }

        /// <summary>Adds a whole mesh placed by <paramref name="transform"/> (row vectors), tinted by <paramref name="color"/>.</summary>
        public void AddMesh(MeshData mesh, in Matrix4x4 transform, Color color)
        {
            var first = Reserve(mesh.VertexCount);
            Matrix4x4.Invert(transform, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            for (var i = 0; i < mesh.VertexCount; i++)
            {
                var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
                n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
                var tint = mesh.Colors is { } own ? color * own[i] : color;
                AddVertex(Vector3.Transform(mesh.Positions[i], transform), n, mesh.Uvs[i], tint);
            }
            // a mirroring transform turns every triangle over: turn them back
            var mirrored = transform.GetDeterminant() < 0f;
            var idx = mesh.Indices;
            for (var t = 0; t + 2 < idx.Length; t += 3)
            {
                if (mirrored) AddTriangle(first + idx[t], first + idx[t + 2], first + idx[t + 1]);
                else AddTriangle(first + idx[t], first + idx[t + 1], first + idx[t + 2]);
            }
        }

        private static Color Clamp(Color c) =>
            new(Math.Clamp(c.R, 0f, MeshData.MaxBakedColor), Math.Clamp(c.G, 0f, MeshData.MaxBakedColor), Math.Clamp(c.B, 0f, MeshData.MaxBakedColor), Math.Clamp(c.A, 0f, 1f));

        private void Close()
        {
            if (_indices.Count > 0)
            {
                var mesh = new MeshData($"{_owner.Name} {_number}.{_finished.Count}", [.. _positions], [.. _normals], [.. _uvs], [.. _indices]);
                _finished.Add(mesh.WithColors([.. _colors]));
            }
            _positions.Clear();
            _normals.Clear();
            _uvs.Clear();
            _colors.Clear();
            _indices.Clear();
            _reserved = 0;
        }

        internal List<MeshData> Finish()
        {
            Close();
            // the light is baked last, so lamps placed after a piece still light it
            if (_owner.Light is { } light)
            {
                foreach (var mesh in _finished)
                {
                    var colors = mesh.Colors!;
                    for (var i = 0; i < colors.Length; i++) colors[i] = Clamp(colors[i] * light.At(mesh.Positions[i], mesh.Normals[i]));
                }
            }
            return _finished;
        }
    }
}

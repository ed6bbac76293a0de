using System.Numerics;
using Ferrum.Engine.Rendering;

namespace Ferrum.Content.Levels;

/// <summary>
/// Gathers many boxes and quads of one surface (all walls, all metal floor…) into a single mesh
/// with texture coordinates taken from world positions, so a pattern runs on seamlessly across
/// neighbouring pieces and the level draws in a handful of calls instead of hundreds.
/// </summary>
internal sealed class LevelMesh
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uvs = [];
    private readonly List<int> _indices = [];

    /// <param name="tile">World metres covered by one repeat of the texture.</param>
    public LevelMesh(float tile) => Tile = tile;

    public float Tile { get; }

    public bool IsEmpty => _indices.Count == 0;

    public int VertexCount => _positions.Count;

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

    /// <summary>Adds an axis-aligned box; <paramref name="skipBottom"/> leaves out the face nobody sees.</summary>
    public void AddBox(Vector3 centre, Vector3 size, bool skipBottom = true)
    {
        var half = size * 0.5f;
        foreach (var (n, right, down) in _faces)
        {
            if (skipBottom && n.Y < 0f) continue;
            var faceCentre = centre + n * Dot(half, n);
            var r = right * Dot(half, right);
            var d = down * Dot(half, down);
            AddQuad(faceCentre - r - d, faceCentre + r - d, faceCentre + r + d, faceCentre - r + d, n, right, down);
        }
    }

    /// <summary>Adds a flat rectangle on the floor plane at height <paramref name="y"/>, facing up.</summary>
    public void AddFloor(Vector3 centre, Vector2 size, float y)
    {
        var c = new Vector3(centre.X, y, centre.Z);
        var r = new Vector3(size.X * 0.5f, 0f, 0f);
        var f = new Vector3(0f, 0f, size.Y * 0.5f);
        AddQuad(c - r + f, c + r + f, c + r - f, c - r - f, Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
    }

    private static float Dot(Vector3 half, Vector3 axis) => MathF.Abs(Vector3.Dot(half, axis));

    private void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector3 right, Vector3 down)
    {
        var i = _positions.Count;
        foreach (var p in (ReadOnlySpan<Vector3>)[a, b, c, d])
        {
            _positions.Add(p);
            _normals.Add(normal);
            _uvs.Add(new Vector2(Vector3.Dot(p, right), Vector3.Dot(p, down)) / Tile);
        }
        Triangle(i, i + 1, i + 2, normal);
        Triangle(i, i + 2, i + 3, normal);
    }

    // the renderer treats cross(b − a, c − a) as the front, so turn each triangle toward its normal
    private void Triangle(int a, int b, int c, Vector3 normal)
    {
        var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        if (Vector3.Dot(face, normal) < 0f) (b, c) = (c, b);
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    public MeshData Build(string name) => new(name, [.. _positions], [.. _normals], [.. _uvs], [.. _indices]);
}

using System.Numerics;
using Ferrum.Engine.Rendering;

namespace Ferrum.Content.Weapons;

/// <summary>
/// Puts a model together from placed, sized and turned copies of the built-in shapes and bakes
/// them into one mesh, so a weapon of a dozen parts is drawn as one or two meshes.
/// Axes are the weapon's own: +z out of the barrel, +y up, +x right.
/// </summary>
public sealed class MeshComposer
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uvs = [];
    private readonly List<int> _indices = [];

    public int VertexCount => _positions.Count;

    /// <summary>A box of <paramref name="size"/> centred at <paramref name="centre"/>.</summary>
    public MeshComposer Box(Vector3 centre, Vector3 size, Quaternion? rotation = null) =>
        Add(MeshData.Box, centre, size, rotation);

    /// <summary>A cylinder along z (a barrel) of <paramref name="diameter"/> and <paramref name="length"/>.</summary>
    public MeshComposer Tube(Vector3 centre, float diameter, float length, Quaternion? turn = null)
    {
        // the built-in cylinder stands along y with height 2: lay it along z
        var along = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var r = turn is { } t ? Quaternion.Concatenate(along, t) : along;
        return Add(MeshData.Cylinder, centre, new Vector3(diameter, length * 0.5f, diameter), r);
    }

    /// <summary>A sphere (or an ellipsoid when the size is uneven).</summary>
    public MeshComposer Ball(Vector3 centre, Vector3 size) => Add(MeshData.Sphere, centre, size, null);

    /// <summary>Adds a mesh scaled, turned and moved; winding stays right because scales are positive.</summary>
    public MeshComposer Add(MeshData mesh, Vector3 centre, Vector3 size, Quaternion? rotation)
    {
        var m = Matrix4x4.CreateScale(Vector3.Abs(size)) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(centre);
        // normals take the inverse transpose of the linear part
        Matrix4x4.Invert(m, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        var first = _positions.Count;
        for (var i = 0; i < mesh.Positions.Length; i++)
        {
            _positions.Add(Vector3.Transform(mesh.Positions[i], m));
            var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            _normals.Add(n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY);
            _uvs.Add(mesh.Uvs[i]);
        }
        for (var i = 0; i < mesh.Indices.Length; i++) _indices.Add(first + mesh.Indices[i]);
        return this;
    }

    public MeshData Build(string name) => new(name, [.. _positions], [.. _normals], [.. _uvs], [.. _indices]);
}

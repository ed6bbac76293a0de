using System.Numerics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Raylib_cs;

namespace Ferrum.Desktop.Rendering;

/// <summary>
/// GPU copies of meshes, keyed by the <see cref="MeshData"/> instance: the built-in shapes are
/// uploaded once each, meshes built in code once and again when their version changes.
/// </summary>
public sealed class MeshCache : IDisposable
{
    private readonly Dictionary<MeshData, (Mesh Mesh, int Version)> _meshes = new(ReferenceEqualityComparer.Instance);

    public int Count => _meshes.Count;

    /// <summary>The GPU mesh of <paramref name="data"/>, uploading it when it is new or changed.</summary>
    public Mesh Get(MeshData data)
    {
        if (_meshes.TryGetValue(data, out var entry))
        {
            if (entry.Version == data.Version) return entry.Mesh;
            Raylib.UnloadMesh(entry.Mesh);
        }
        var mesh = Upload(data);
        _meshes[data] = (mesh, data.Version);
        return mesh;
    }

    /// <summary>Forgets a mesh that will not be drawn again (meshes made and dropped at run time).</summary>
    public void Release(MeshData data)
    {
        if (_meshes.Remove(data, out var entry)) Raylib.UnloadMesh(entry.Mesh);
    }

    private static unsafe Mesh Upload(MeshData data)
    {
        var n = data.VertexCount;
        var mesh = new Mesh
        {
            VertexCount = n,
            TriangleCount = data.TriangleCount,
            Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(Math.Max(1, data.Indices.Length) * sizeof(ushort))),
        };
        var colors = data.Colors;
        // baked light runs from 0 to 2: stored halved, the shader doubles it again
        if (colors is not null) mesh.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        for (var i = 0; i < n; i++)
        {
            if (colors is not null)
            {
                var c = colors[i];
                mesh.Colors[i * 4] = Baked(c.R);
                mesh.Colors[i * 4 + 1] = Baked(c.G);
                mesh.Colors[i * 4 + 2] = Baked(c.B);
                mesh.Colors[i * 4 + 3] = (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f);
            }
            var p = RenderSpace.ToRender(data.Positions[i]);
            var q = RenderSpace.ToRender(data.Normals[i]);
            var uv = data.Uvs[i];
            mesh.Vertices[i * 3] = p.X;
            mesh.Vertices[i * 3 + 1] = p.Y;
            mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = q.X;
            mesh.Normals[i * 3 + 1] = q.Y;
            mesh.Normals[i * 3 + 2] = q.Z;
            mesh.TexCoords[i * 2] = uv.X;
            mesh.TexCoords[i * 2 + 1] = uv.Y;
        }
        // the mirror keeps the picture, so clockwise stays clockwise on screen: reverse to OpenGL's counter-clockwise
        var idx = data.Indices;
        for (var t = 0; t + 2 < idx.Length; t += 3)
        {
            mesh.Indices[t] = (ushort)idx[t];
            mesh.Indices[t + 1] = (ushort)idx[t + 2];
            mesh.Indices[t + 2] = (ushort)idx[t + 1];
        }
        Raylib.UploadMesh(ref mesh, false);
        if (mesh.VaoId == 0 && n > 0) Log.Error($"Mesh {data.Name} could not be uploaded");
        return mesh;
    }

    private static byte Baked(float v) => (byte)(Math.Clamp(v / MeshData.MaxBakedColor, 0f, 1f) * 255f + 0.5f);

    public void Dispose()
    {
        foreach (var entry in _meshes.Values) Raylib.UnloadMesh(entry.Mesh);
        _meshes.Clear();
    }

    internal static Vector3 Centre(MeshData data) => (data.BoundsMin + data.BoundsMax) * 0.5f;
}

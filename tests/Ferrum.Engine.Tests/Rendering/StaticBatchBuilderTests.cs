using System.Numerics;
using Ferrum.Engine.Rendering;
using Xunit;

namespace Ferrum.Engine.Tests.Rendering;

/// <summary>Merging static pieces: one mesh per look, split under the vertex limit, colours and baked light in the vertices.</summary>
public sealed class StaticBatchBuilderTests
{
    private sealed class HalfLight : IBakedLight
    {
        public Color At(Vector3 position, Vector3 normal) => position.Y > 0f ? new Color(2f, 2f, 2f) : new Color(0.5f, 0.5f, 0.5f);
    }

    private static readonly StaticBatchBuilder.Look _plain = new(null, ShadingMode.Lit, 0.2f);
    private static readonly StaticBatchBuilder.Look _glow = new(null, ShadingMode.Unlit, 0f);

    [Fact]
    public void Pieces_of_one_look_share_a_mesh_and_a_full_mesh_is_split_at_a_piece_boundary()
    {
        var builder = new StaticBatchBuilder("test");
        var box = MeshData.Box;
        // enough boxes of one look to pass the vertex limit twice over, and one box of another look
        var boxes = MeshData.MaxVertices / box.VertexCount * 2 + 3;
        for (var i = 0; i < boxes; i++) builder.For(_plain, Vector3.Zero).AddMesh(box, Matrix4x4.CreateTranslation(i, 0f, 0f), Color.White);
        builder.For(_glow, Vector3.Zero).AddMesh(box, Matrix4x4.Identity, Color.Red);
        var meshes = builder.BuildMeshes();
        Assert.Equal(3, meshes.Count(m => m.Look == _plain));
        Assert.Single(meshes, m => m.Look == _glow);
        Assert.All(meshes, m => Assert.InRange(m.Mesh.VertexCount, 1, MeshData.MaxVertices));
        // no box is torn between two meshes
        Assert.All(meshes, m => Assert.Equal(0, m.Mesh.VertexCount % box.VertexCount));
        Assert.Equal(boxes * box.VertexCount, meshes.Where(m => m.Look == _plain).Sum(m => m.Mesh.VertexCount));
    }

    [Fact]
    public void Colours_and_baked_light_go_into_the_vertices_and_a_mirrored_piece_keeps_facing_out()
    {
        var builder = new StaticBatchBuilder("test") { Light = new HalfLight() };
        var batch = builder.For(_plain, Vector3.Zero);
        batch.AddMesh(MeshData.Box, Matrix4x4.CreateTranslation(0f, 5f, 0f), new Color(0.5f, 0.25f, 1f));
        batch.AddMesh(MeshData.Box, Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(0f, -5f, 0f), new Color(1f, 1f, 1f));
        var mesh = builder.BuildMeshes().Single().Mesh;
        var colors = mesh.Colors!;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            // up high the light doubles the colour (kept within 0..2), down low it halves it
            var expected = mesh.Positions[i].Y > 0f ? new Color(1f, 0.5f, 2f) : new Color(0.5f, 0.5f, 0.5f);
            Assert.Equal(expected, colors[i]);
        }
        // every triangle's front faces away from its box's middle, the mirrored box's too
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Positions[mesh.Indices[t]];
            var b = mesh.Positions[mesh.Indices[t + 1]];
            var c = mesh.Positions[mesh.Indices[t + 2]];
            var middle = new Vector3(0f, a.Y > 0f ? 5f : -5f, 0f);
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3f - middle) > 0f);
        }
    }

    [Fact]
    public void A_piece_larger_than_a_mesh_can_be_is_refused()
    {
        var builder = new StaticBatchBuilder("test");
        Assert.Throws<ArgumentException>(() => builder.For(_plain, Vector3.Zero).Reserve(MeshData.MaxVertices + 1));
    }
}

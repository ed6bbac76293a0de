using System.Numerics;
using Ferrum.Content.Levels;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Scene;
using Xunit;

namespace Ferrum.Content.Tests.Levels;

public sealed class LevelBuilderTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private World LoadLevel(string name)
    {
        var world = _host.World;
        LevelScenes.Register(world.Scenes);
        world.Scenes.Load(name);
        _host.Step(1);
        return world;
    }

    [Theory]
    [InlineData("level_limbo")]
    public void Every_spawn_and_waypoint_stands_on_tagged_ground_with_head_room(string name)
    {
        using var capture = Log.Capture();
        var world = LoadLevel(name);
        Assert.Empty(capture.Errors);
        var markers = new List<SceneObject>();
        foreach (var tag in new[] { R.Tags.Spawn, R.Tags.RedSpawn, R.Tags.BlueSpawn, R.Tags.Waypoint })
            markers.AddRange(world.FindAllWithTag(tag));
        Assert.NotEmpty(markers);
        var overlaps = new List<Collider>();
        foreach (var marker in markers)
        {
            var p = marker.Transform.Position;
            // the footstep test: one metre down from the feet meets the floor on the Ground layer
            Assert.True(Physics.Linecast(p + Vector3.UnitY * 0.5f, p - Vector3.UnitY, out var hit, R.LayerMask.Ground), $"{marker} has no floor");
            Assert.True(hit.SceneObject!.CompareTag(R.Tags.GroundDefault) || hit.SceneObject.CompareTag(R.Tags.GroundMetal));
            // and nothing solid where a combatant stands
            Assert.Equal(0, Physics.OverlapSphere(p + Vector3.UnitY * 1f, 0.4f, overlaps, R.LayerMask.Default));
        }
    }

    [Fact]
    public void Walls_and_tall_props_open_for_the_player_and_the_floor_never_does()
    {
        var world = LoadLevel("level_refinery");
        var opening = 0;
        foreach (var r in world.Service<Ferrum.Engine.Rendering.RenderScene>().Renderers)
        {
            var mesh = r.Mesh;
            if (!r.OpensForFocus) continue;
            opening++;
            // a hole in the floor would show the void under the player's feet
            for (var i = 0; i < mesh.VertexCount; i++)
            {
                var p = Vector3.Transform(mesh.Positions[i], r.LocalToWorld);
                Assert.False(p.Y < 0.05f && mesh.Normals[i].Y > 0.9f, $"{r.SceneObject.Name} opens at the floor ({p})");
            }
        }
        Assert.True(opening > 0);
        // the static level is drawn in meshes kept apart per square of floor (so squares out of view
        // are skipped): most of them lie within one square and the pieces hanging over its edges
        var statics = world.FindByName("Static Meshes")!.GetComponentsInChildren<Ferrum.Engine.Rendering.MeshRenderer>();
        Assert.InRange(statics.Length, 5, 400);
        var reach = LevelBuilder.MeshTileSize + 2f;
        var withinSquare = statics.Count(r => r.Mesh.BoundsMax.X - r.Mesh.BoundsMin.X <= reach && r.Mesh.BoundsMax.Z - r.Mesh.BoundsMin.Z <= reach);
        Assert.True(withinSquare * 4 > statics.Length * 3, $"only {withinSquare} of {statics.Length} static meshes lie within a square");
        Assert.All(statics, r => Assert.NotNull(r.Mesh.Colors));
    }

    [Fact]
    public void Evasion_finds_floor_pieces_by_their_pivots_and_walls_block_the_line_to_a_target()
    {
        var world = LoadLevel("level_refinery");
        var pieces = new List<Collider>();
        var centre = new Vector3(0f, 0f, 0f);
        Assert.True(Physics.OverlapSphere(centre, 15f, pieces, R.LayerMask.Ground) > 20);
        foreach (var piece in pieces)
        {
            Assert.Equal(R.Layers.Ground.Number, piece.SceneObject.Layer);
            // the pivot is the middle of the piece, on the floor
            Assert.Equal(0f, piece.Transform.Position.Y, 3);
            Assert.True(piece.Bounds.Contains(piece.Transform.Position - Vector3.UnitY * 0.05f));
        }

        // the wall between the west base and the main hall stands in the way of a shot across it
        // (5 m north of the red flag, where the wall has no door)
        var westBase = world.FindWithTag(R.Tags.RedFlagBase)!.Transform.Position + new Vector3(0f, 0f, 5f);
        var hall = new Vector3(-6f, 0f, westBase.Z);
        Assert.True(Physics.Linecast(westBase + Vector3.UnitY * 2f, hall + Vector3.UnitY * 1.2f, R.LayerMask.Default));
    }

    [Fact]
    public void A_level_that_cannot_be_built_leaves_the_bare_room_in_its_place()
    {
        using var capture = Log.Capture();
        Assert.False(LevelScenes.Load("level_nowhere"));
        _host.Step(1);
        Assert.Equal(LevelScenes.FallbackLevel, _host.World.FindWithTag(R.Tags.Level)!.Name);
        Assert.NotEmpty(_host.World.FindAllWithTag(R.Tags.Spawn));
        Assert.Equal(2, capture.ErrorCount);
    }
}

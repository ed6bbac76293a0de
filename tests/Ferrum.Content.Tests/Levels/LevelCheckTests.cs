using System.Numerics;
using Ferrum.Content.Levels;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Audio;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Navigation;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Scene;
using Ferrum.Player.Presentation;
using Xunit;

namespace Ferrum.Content.Tests.Levels;

/// <summary>
/// The check every shipped map must pass: it reads and builds without an error line, its floor is
/// one connected whole, every spawn, waypoint and flag base can be walked to from every team spawn,
/// no spawn stands inside anything solid, and it holds the markers each mode needs.
/// </summary>
public sealed class LevelCheckTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    public static TheoryData<string> Maps => [.. LevelMaps.Names];

    /// <summary>The five places of the game, each built from its own kit.</summary>
    public static TheoryData<string, string> Places => new()
    {
        { "level_refinery", "refinery" },
        { "level_reactor", "reactor" },
        { "level_laboratory", "laboratory" },
        { "level_processing_plant", "processing_plant" },
        { "level_research_center", "research_center" },
    };

    private LevelInfo Load(string name)
    {
        var world = _host.World;
        LevelScenes.Register(world.Scenes);
        world.Scenes.Load(name);
        _host.Step();
        return world.FindWithTag(R.Tags.Level)!.GetComponent<LevelInfo>()!;
    }

    private List<Vector3> Tagged(params string[] tags)
    {
        var points = new List<Vector3>();
        foreach (var tag in tags)
        {
            foreach (var o in _host.World.FindAllWithTag(tag)) points.Add(o.Transform.Position);
        }
        return points;
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void Every_map_is_whole_reachable_and_ready_for_every_mode(string name)
    {
        using var capture = Log.Capture();
        var level = Load(name);
        Assert.Empty(capture.Errors);
        var layout = level.Layout;
        var mesh = _host.World.Service<NavigationWorld>().Mesh!;

        // one connected floor: no walkable pocket that a spawn or a dropped pickup could strand somebody in
        Assert.Equal(1, mesh.RegionCount);

        // the markers of every mode: spawns for the free-for-all modes, team spawns, one flag base a side, patrol points
        Assert.True(layout.MarkersOf(MarkerKind.Spawn).Count() >= 8, "spawns for deathmatch and last man standing");
        Assert.True(layout.MarkersOf(MarkerKind.RedSpawn).Count() >= 2, "red spawns");
        Assert.True(layout.MarkersOf(MarkerKind.BlueSpawn).Count() >= 2, "blue spawns");
        Assert.Single(layout.MarkersOf(MarkerKind.RedFlagBase));
        Assert.Single(layout.MarkersOf(MarkerKind.BlueFlagBase));
        Assert.True(layout.MarkersOf(MarkerKind.Waypoint).Count() >= 4, "waypoints");
        Assert.Single(layout.MarkersOf(MarkerKind.CameraSpawn));

        var teamSpawns = Tagged(R.Tags.RedSpawn, R.Tags.BlueSpawn);
        var goals = Tagged(R.Tags.Spawn, R.Tags.RedSpawn, R.Tags.BlueSpawn, R.Tags.Waypoint, R.Tags.RedFlagBase, R.Tags.BlueFlagBase);
        var overlaps = new List<Collider>();
        foreach (var goal in goals)
        {
            var cell = mesh.CellAt(goal);
            Assert.True(mesh.IsWalkable(cell), $"{name}: {goal} is off the navigation mesh");
            // footsteps find a tagged floor a metre down, and nothing solid stands where a soldier stands
            Assert.True(Physics.Linecast(goal + Vector3.UnitY * 0.5f, goal - Vector3.UnitY, out var hit, R.LayerMask.Ground), $"{name}: no floor at {goal}");
            Assert.True(hit.SceneObject!.CompareTag(R.Tags.GroundDefault) || hit.SceneObject.CompareTag(R.Tags.GroundMetal));
            Assert.Equal(0, Physics.OverlapSphere(goal + Vector3.UnitY * 1f, 0.45f, overlaps, R.LayerMask.Default));
        }
        var path = new NavPath();
        foreach (var from in teamSpawns)
        {
            foreach (var to in goals)
            {
                Assert.True(mesh.CalculatePath(from, to, path) && path.Status == NavPathStatus.Complete, $"{name}: no way from {from} to {to}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void Each_place_has_its_own_kit_and_sliding_doors(string name, string kit)
    {
        var level = Load(name);
        Assert.Equal(kit, level.Map.Kit);
        Assert.True(level.Layout.Doors.Count >= 2, $"{name} has {level.Layout.Doors.Count} doors");
        // the doors are walked through: a path from one side of each door to the other runs through it
        var mesh = _host.World.Service<NavigationWorld>().Mesh!;
        var path = new NavPath();
        foreach (var door in level.Layout.Doors)
        {
            var across = door.AlongX ? Vector3.UnitZ : Vector3.UnitX;
            var a = door.Centre + across * (door.Thickness * 0.5f + 0.6f);
            var b = door.Centre - across * (door.Thickness * 0.5f + 0.6f);
            Assert.True(mesh.CalculatePath(a, b, path) && path.Status == NavPathStatus.Complete, $"{name}: no way through the door at {door.Centre}");
            Assert.True(PathLength(path) < door.Thickness + 3f, $"{name}: the way through the door at {door.Centre} goes round it ({PathLength(path):0.0} m)");
        }
        // blocking props are solid and in the way; decoration is neither
        foreach (var prop in level.Layout.Props)
        {
            var inside = mesh.IsWalkable(mesh.CellAt(prop.Centre));
            Assert.True(prop.Blocks ? !inside : inside, $"{name}: {prop.Kind} at {prop.Centre}");
        }
    }

    private static float PathLength(NavPath path)
    {
        var length = 0f;
        for (var i = 1; i < path.CornerCount; i++) length += Vector3.Distance(path[i - 1], path[i]);
        return length;
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void Footsteps_sound_metal_on_metal_floor_and_default_elsewhere(string name, string kit)
    {
        _ = kit;
        var level = Load(name);
        var map = level.Map;
        var metal = new[] { new AudioClip("clang", new float[8], 22050) };
        var plain = new[] { new AudioClip("step", new float[8], 22050) };
        var walkers = new List<(FootstepsController Steps, bool Metal)>();
        for (var z = 0; z < map.Height; z++)
        {
            for (var x = 0; x < map.Width; x++)
            {
                var c = map[x, z];
                if (c is not ('=' or '.' or '1' or '2' or '3') || (x + z) % 5 != 0) continue;
                var o = _host.World.CreateObject("walker");
                o.Transform.Position = map.CellCentre(x, z);
                o.AddComponent<AudioSource>();
                walkers.Add((o.AddComponent(new FootstepsController { DefaultClips = plain, MetalClips = metal }), c == '='));
            }
        }
        _host.Step();
        Assert.Contains(walkers, w => w.Metal);
        Assert.Contains(walkers, w => !w.Metal);
        foreach (var (steps, isMetal) in walkers) Assert.Same(isMetal ? metal : plain, steps.CurrentClips);
    }
}

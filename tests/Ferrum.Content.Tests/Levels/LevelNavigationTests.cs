/*
 * Loads the refinery and limbo levels in a headless world and checks the navigation mesh that
 * comes with each: spawns are connected, cells carry the expected areas, and the mesh changes with
 * the level. The tests go through LoadMesh, which loads a scene into the host they share with the
 * helpers. SpawnPoints reads the world as it stands, so it must run after LoadMesh. xUnit makes a
 * new instance for each test case, so no case sees another's level.
 */
using System.Numerics;
using Ferrum.Content.Levels;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Navigation;
using Ferrum.Engine.Scene;
using Xunit;

namespace Ferrum.Content.Tests.Levels;

public sealed class LevelNavigationTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private NavMesh LoadMesh(string name)
    {
        var world = _host.World;
        LevelScenes.Register(world.Scenes);
        world.Scenes.Load(name);
        // The mesh is read from the service only after the host has stepped once past the load.
        _host.Step(1);
        var mesh = world.Service<NavigationWorld>().Mesh;
        Assert.NotNull(mesh);
        return mesh;
    }

    /// <summary>
    /// Results are grouped by tag: plain spawns, then red, then blue. The agent test relies on this
    /// when it takes the first and last entries as its two ends.
    /// </summary>
    private List<Vector3> SpawnPoints()
    {
        var points = new List<Vector3>();
        foreach (var tag in new[] { R.Tags.Spawn, R.Tags.RedSpawn, R.Tags.BlueSpawn })
        {
            foreach (var o in _host.World.FindAllWithTag(tag)) points.Add(o.Transform.Position);
        }
        return points;
    }

    [Theory]
    [InlineData("level_refinery")]
    [InlineData("level_limbo")]
    public void Every_spawn_point_reaches_every_other_by_a_complete_path(string name)
    {
        using var capture = Log.Capture();
        var mesh = LoadMesh(name);
        var spawns = SpawnPoints();
        // Without this minimum, a level with no tagged spawns would pass, because the loops below
        // would have nothing to check.
        Assert.True(spawns.Count >= 8);
        // One path object is refilled by each query, so its status has to be read before the next
        // call.
        var path = new NavPath();
        foreach (var from in spawns)
        {
            Assert.True(mesh.IsWalkable(mesh.CellAt(from)), $"spawn {from} is off the mesh");
            // Both directions of a pair are tried, and each spawn to itself: 8 spawns make 64
            // queries.
            foreach (var to in spawns)
            {
                Assert.True(mesh.CalculatePath(from, to, path), $"no path {from} -> {to}");
                Assert.Equal(NavPathStatus.Complete, path.Status);
            }
        }
        Assert.Empty(capture.Errors);
    }

    [Fact]
    public void Tinted_floors_are_their_areas_and_solid_props_are_not_walkable()
    {
        var mesh = LoadMesh("level_refinery");
        var info = _host.World.FindWithTag(R.Tags.Level)!.GetComponent<LevelInfo>()!;
        var layout = info.Layout;
        var map = layout.Map;
        for (var z = 0; z < map.Height; z++)
        {
            for (var x = 0; x < map.Width; x++)
            {
                // The map and the mesh number their cells separately, so the lookup goes through
                // the world position of the map cell's centre.
                var cell = mesh.CellAt(map.CellCentre(x, z));
                var c = map[x, z];
                switch (c)
                {
                    case '1' or '2' or '3':
                        // a cell well inside a tinted patch carries its area (edges may be eroded)
                        if (!mesh.IsWalkable(cell)) continue;
                        // The area name is built from the map character, so '2' must lie in
                        // "area_2".
                        Assert.Equal($"area_{c}", mesh.GetAreaName(mesh.GetCellArea(cell)));
                        break;
                    case '=':
                        if (mesh.IsWalkable(cell)) Assert.Equal(NavMesh.WalkableArea, mesh.GetAreaName(mesh.GetCellArea(cell)));
                        break;
                    // Other characters, such as plain floor, also land here but pass unchecked.
                    default:
                        // walls, void and solid props are never walked on
                        if (LevelLegend.KindOf(c) is CellKind.Wall or CellKind.Void or CellKind.Prop)
                            Assert.False(mesh.IsWalkable(cell), $"cell ({x}, {z}) '{c}' is walkable");
                        break;
                }
            }
        }
        // every area is actually present, with room to walk in it
        foreach (var area in new[] { "area_1", "area_2", "area_3" })
        {
            // The walk over the map skips tinted cells that are not walkable, so it alone would
            // accept a patch with no walkable cell left.
            var cells = 0;
            for (var c = 0; c < mesh.Width * mesh.Depth; c++)
            {
                if (mesh.GetCellArea(c) == mesh.GetAreaIndex(area)) cells++;
            }
            Assert.True(cells > 100, $"{area} has {cells} cells");
        }
    }

    [Fact]
    public void An_agent_in_the_level_walks_on_its_mesh_and_the_mesh_goes_with_the_level()
    {
        LoadMesh("level_refinery");
        var world = _host.World;
        var spawns = SpawnPoints();
        var bot = world.CreateObject("Bot");
        bot.Transform.Position = spawns[0];
        var agent = bot.AddComponent<NavMeshAgent>();
        Assert.True(agent.SetDestination(spawns[^1]));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        // No route is shorter than the straight line between its ends, so that distance, less half
        // a unit of slack, is the lower bound.
        Assert.True(agent.RemainingDistance > Vector3.Distance(spawns[0], spawns[^1]) - 0.5f);

        // loading another level swaps in its own mesh; the refinery's is not kept around
        var refinery = world.Service<NavigationWorld>().Mesh;
        world.Scenes.Load("level_limbo");
        _host.Step(1);
        var limbo = world.Service<NavigationWorld>().Mesh;
        Assert.NotNull(limbo);
        Assert.NotSame(refinery, limbo);
    }
}

/*
 * Checks mesh building and path queries directly, without a world or agents. Tests gather floors
 * and obstacles in a NavMeshSources, turn them into a mesh with NavMesh.Build, and let
 * CalculatePath fill a NavPath supplied by the caller. Small level builders (two gaps, a closed
 * room, an L-shaped hall) provide layouts whose right route can be worked out by hand, and
 * geometric helpers measure clearance and crossing points. A mesh keeps state between queries,
 * namely area costs and the last corridor, so the order of calls on one mesh matters in several
 * tests.
 */
using System.Numerics;
using Ferrum.Engine.Navigation;
using Ferrum.Engine.Scene;
using Xunit;

namespace Ferrum.Engine.Tests.Navigation;

public sealed class NavMeshTests
{
    /// <summary>A flat floor of <paramref name="sizeX"/> × <paramref name="sizeZ"/> metres centred on the origin, its top at y = 0.</summary>
    internal static NavMeshSources Floor(float sizeX, float sizeZ)
    {
        var sources = new NavMeshSources();
        // A slab 1 thick centred at y = -0.5 has its top at 0. Start and target points at y = 0 in
        // the tests therefore lie right on the surface.
        sources.AddFloorBox(new Vector3(0f, -0.5f, 0f), new Vector3(sizeX, 1f, sizeZ));
        return sources;
    }

    /// <summary>Shortest distance (seen from above) from a point to an oriented box footprint.</summary>
    private static float DistanceToBox(Vector3 p, Vector3 center, Vector3 size, float yaw)
    {
        // Rotating the offset by the negated yaw brings it into the box's own axes. At yaw 90 an
        // offset of (5, 0) becomes lx = 0, lz = 5, which is 1 beyond the end of a box 8 long in Z.
        var r = -yaw * MathEx.Deg2Rad;
        var d = new Vector2(p.X - center.X, p.Z - center.Z);
        var lx = d.X * MathF.Cos(r) + d.Y * MathF.Sin(r);
        var lz = -d.X * MathF.Sin(r) + d.Y * MathF.Cos(r);
        // Clamping at zero means that an axis on which the point lies within the box adds nothing.
        // A point inside the footprint gets distance 0, one beside a face gets the distance to
        // that face, and one past a corner gets the diagonal.
        var ox = MathF.Max(MathF.Abs(lx) - size.X / 2f, 0f);
        var oz = MathF.Max(MathF.Abs(lz) - size.Z / 2f, 0f);
        return MathF.Sqrt(ox * ox + oz * oz);
    }

    /// <summary>The smallest distance any point of the path's segments comes to a box.</summary>
    private static float Clearance(NavPath path, Vector3 center, Vector3 size, float yaw)
    {
        // Stays infinite when the path has fewer than two corners, since there is no segment to
        // measure.
        var min = float.PositiveInfinity;
        var corners = path.Corners;
        for (var i = 1; i < corners.Length; i++)
        {
            // Samples the segment in steps of a hundredth of its length, so on a 16 m segment the
            // points are 0.16 m apart and the result is a close estimate.
            for (var t = 0f; t <= 1f; t += 0.01f)
            {
                min = MathF.Min(min, DistanceToBox(Vector3.Lerp(corners[i - 1], corners[i], t), center, size, yaw));
            }
        }
        return min;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(90f)]
    public void A_path_walks_around_an_obstacle_with_corners_that_keep_clear_of_it(float yaw)
    {
        var sources = Floor(24f, 16f);
        var boxCenter = new Vector3(0f, 1f, 0f);
        var boxSize = new Vector3(2f, 2f, 8f);
        sources.AddObstacleBox(boxCenter, boxSize, yaw);
        var mesh = NavMesh.Build(sources);
        var path = new NavPath();

        Assert.True(mesh.CalculatePath(new Vector3(-8f, 0f, 0.3f), new Vector3(8f, 0f, -0.2f), path));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        // At least one bend is needed between the two ends; the upper limit catches paths that
        // keep needless corners from the grid.
        Assert.InRange(path.CornerCount, 3, 6);
        Assert.Equal(new Vector3(-8f, 0f, 0.3f), path[0]);
        Assert.Equal(new Vector3(8f, 0f, -0.2f), path.End);
        // the line between corners never touches the box and keeps most of the agent's radius from it
        Assert.True(Clearance(path, boxCenter, boxSize, yaw) > mesh.AgentRadius * 0.5f, $"clearance {Clearance(path, boxCenter, boxSize, yaw)}");
        // The straight line is about 16.01 long, so 16.5 can only be reached by a real detour.
        Assert.True(path.Length > 16.5f, $"length {path.Length}");
    }

    [Fact]
    public void A_disc_obstacle_blocks_the_cells_around_it_and_the_path_bends_round_it()
    {
        var sources = Floor(20f, 12f);
        sources.AddObstacleCylinder(new Vector3(0f, 0f, 0f), 2f, 3f);
        var mesh = NavMesh.Build(sources);
        var path = new NavPath();

        mesh.CalculatePath(new Vector3(-6f, 0f, 0f), new Vector3(6f, 0f, 0f), path);

        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.True(path.CornerCount >= 3);
        // Corners should stay one agent radius away from the disc of radius 2; one cell is allowed
        // for the grid's resolution.
        foreach (var c in path.Corners) Assert.True(new Vector2(c.X, c.Z).Length() >= 2f + mesh.AgentRadius - mesh.CellSize, $"corner {c}");
        // The point is outside the disc but only 0.1 from its rim, so it is blocked by the
        // agent-radius margin and not by the disc itself.
        Assert.False(mesh.IsWalkable(mesh.CellAt(new Vector3(0f, 0f, 2.1f))));
    }

    /// <summary>
    /// A wall across the middle (z = 0) with two gaps: a short route through a gap floored as
    /// "area_1" at x = -3 and a long one through a gap floored as "area_2" at x = 6.
    /// </summary>
    private static NavMesh TwoGapLevel()
    {
        // The area patches lie over the base floor and span z -2 to 2, while the walls are only z
        // -0.5 to 0.5. The openings left are x -4 to -1.5 and x 4.5 to 7.5, both fully covered by
        // their patch.
        var sources = Floor(20f, 20f);
        sources.AddFloorBox(new Vector3(-3f, -0.5f, 0f), new Vector3(3f, 1f, 4f), area: "area_1");
        sources.AddFloorBox(new Vector3(6f, -0.5f, 0f), new Vector3(3f, 1f, 4f), area: "area_2");
        sources.AddObstacleBox(new Vector3(-7f, 1f, 0f), new Vector3(6f, 2f, 1f)); // x -10..-4
        sources.AddObstacleBox(new Vector3(1.5f, 1f, 0f), new Vector3(6f, 2f, 1f)); // x -1.5..4.5
        sources.AddObstacleBox(new Vector3(8.75f, 1f, 0f), new Vector3(2.5f, 2f, 1f)); // x 7.5..10
        return NavMesh.Build(sources);
    }

    /// <summary>
    /// Finds the first segment that changes sides of z = 0 and interpolates X there. A path that
    /// stays on one side gives NaN, which fails the caller's range check.
    /// </summary>
    private static float CrossingX(NavPath path)
    {
        var c = path.Corners;
        for (var i = 1; i < c.Length; i++)
        {
            // Zero counts as the north side. The two Z values therefore differ whenever this is
            // true, and the division below cannot be by zero.
            if (c[i - 1].Z < 0f != c[i].Z < 0f)
            {
                // From (-4, -1) to (-2, 3) in X and Z, t is 1 / 4 and the crossing is at X = -3.5.
                var t = (0f - c[i - 1].Z) / (c[i].Z - c[i - 1].Z);
                return c[i - 1].X + (c[i].X - c[i - 1].X) * t;
            }
        }
        return float.NaN;
    }

    /// <summary>
    /// The near route is 16 long with 4 of it on area_1, so with cost as a multiplier of distance
    /// it weighs 12 + 4 × 9 = 48 at cost 9. The far route is about 22 long and wins at cost 1, but
    /// with at least 4 on area_2 at cost 9 it weighs about 54, so the near gap wins again when both
    /// are expensive.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, -3f)]
    [InlineData(9f, 1f, 6f)]
    [InlineData(1f, 9f, -3f)]
    [InlineData(9f, 9f, -3f)]
    public void Paths_go_through_the_cheaper_gap_as_area_costs_change(float area1Cost, float area2Cost, float expectedGapX)
    {
        var mesh = TwoGapLevel();
        var path = new NavPath();
        var start = new Vector3(-3f, 0f, -8f);
        var end = new Vector3(-3f, 0f, 8f);

        // the same mesh is re-planned after each change: costs apply to every later query
        mesh.SetAreaCost("area_1", 9f - area1Cost + 1f);
        mesh.CalculatePath(start, end, path);
        mesh.SetAreaCost("area_1", area1Cost);
        // The cost is set by index here and by name above, and read back the other way round in
        // spirit below: both forms must reach the same entry.
        mesh.SetAreaCost(mesh.GetAreaIndex("area_2"), area2Cost);
        mesh.CalculatePath(start, end, path);

        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.InRange(CrossingX(path), expectedGapX - 1f, expectedGapX + 1f);
        Assert.Equal(area1Cost, mesh.GetAreaCost("area_1"));
        Assert.Equal(area2Cost, mesh.GetAreaCost(2));
    }

    [Fact]
    public void A_path_that_avoids_an_expensive_area_is_not_smoothed_back_across_it()
    {
        // an expensive patch right on the straight line: the path must go round it, not cut its corner
        var sources = Floor(20f, 20f);
        // The patch covers -3 to 3 on both axes and the straight line runs at z = 0.5, so it would
        // cross the patch for 6 m.
        sources.AddFloorBox(new Vector3(0f, -0.5f, 0f), new Vector3(6f, 1f, 6f), area: "area_3");
        var mesh = NavMesh.Build(sources);
        mesh.SetAreaCost("area_3", 9f);
        var path = new NavPath();

        mesh.CalculatePath(new Vector3(-8f, 0f, 0.5f), new Vector3(8f, 0f, 0.5f), path);

        for (var i = 1; i < path.CornerCount; i++)
        {
            for (var t = 0.02f; t < 1f; t += 0.02f)
            {
                var p = Vector3.Lerp(path[i - 1], path[i], t);
                Assert.NotEqual(3, mesh.GetCellArea(mesh.CellAt(p)));
            }
        }
    }

    // the areas a level's build names: they exist before any floor uses them
    private static NavMeshBuildSettings NamedAreas => new() { Areas = ["area_1", "area_2", "area_3"] };

    [Theory]
    [InlineData(0f, "refused")]
    [InlineData(-2f, "refused")]
    [InlineData(float.NaN, "refused")]
    public void Bad_area_costs_are_refused_with_one_error_and_the_cost_stays(float cost, string expected)
    {
        var mesh = NavMesh.Build(Floor(4f, 4f), NamedAreas);
        // A value other than the default of 1 is set first, so that a refused change can be told
        // apart from a reset. It also comes before the capture, which then holds only the refusal.
        mesh.SetAreaCost("area_2", 3f);
        using var cap = Log.Capture();

        mesh.SetAreaCost("area_2", cost);

        Assert.Equal(3f, mesh.GetAreaCost("area_2"));
        // Assert.Single returns the one element it finds, so this checks both the number of errors
        // and the text.
        Assert.Contains(expected, Assert.Single(cap.Errors));
    }

    [Fact]
    public void Unknown_areas_give_an_error_and_a_cost_of_one()
    {
        var mesh = NavMesh.Build(Floor(4f, 4f), NamedAreas);
        using var cap = Log.Capture();

        mesh.SetAreaCost("area_9", 5f);
        var cost = mesh.GetAreaCost("area_9");

        Assert.Equal(1f, cost);
        // Setting and reading the unknown area log one error each. The index lookup comes after
        // this count and is not part of it.
        Assert.Equal(2, cap.ErrorCount);
        Assert.Equal(-1, mesh.GetAreaIndex("area_9"));
        // Index 0 is the default area, and the named ones follow in the order given in the build
        // settings.
        Assert.Equal(["Walkable", "area_1", "area_2", "area_3"], Enumerable.Range(0, mesh.AreaCount).Select(mesh.GetAreaName));
    }

    /// <summary>A floor with a closed 4 × 4 m room (walls 0.5 m thick) around (6, 0, 0).</summary>
    private static NavMesh ClosedRoomLevel()
    {
        // The walls enclose x 4 to 8 and z -2 to 2. The floor inside remains walkable, which is
        // why the mesh has two regions and a target in the room is on the mesh but out of reach.
        var sources = Floor(20f, 12f);
        sources.AddObstacleBox(new Vector3(6f, 1f, 2.25f), new Vector3(5f, 2f, 0.5f));
        sources.AddObstacleBox(new Vector3(6f, 1f, -2.25f), new Vector3(5f, 2f, 0.5f));
        sources.AddObstacleBox(new Vector3(3.75f, 1f, 0f), new Vector3(0.5f, 2f, 4f));
        sources.AddObstacleBox(new Vector3(8.25f, 1f, 0f), new Vector3(0.5f, 2f, 4f));
        return NavMesh.Build(sources);
    }

    [Fact]
    public void A_target_inside_a_closed_room_gives_a_partial_path_to_the_nearest_reachable_spot()
    {
        var mesh = ClosedRoomLevel();
        var path = new NavPath();

        // CalculatePath returns true for a partial path too, so callers that need to reach the
        // target must also look at Status.
        Assert.True(mesh.CalculatePath(new Vector3(-8f, 0f, 0f), new Vector3(5f, 0f, 0f), path));

        Assert.Equal(NavPathStatus.Partial, path.Status);
        Assert.Equal(2, mesh.RegionCount);
        // it stops outside the room's west wall, as close to the target as the wall allows
        Assert.InRange(path.End.X, 3.5f - mesh.AgentRadius - mesh.CellSize * 1.5f, 3.5f - mesh.AgentRadius);
        Assert.InRange(path.End.Z, -0.5f, 0.5f);
        Assert.True(path.Length > 10f);
    }

    [Theory]
    [InlineData(-8f, 0f, 0f, 40f, 0f, 0f)] // target far off the mesh
    [InlineData(-8f, 0f, 0f, 0f, 6f, 0f)] // target far above it
    [InlineData(30f, 0f, 0f, 0f, 0f, 0f)] // start off the mesh
    [InlineData(-8f, 0f, 0f, float.NaN, 0f, 0f)]
    public void Start_or_target_off_the_mesh_gives_an_invalid_path_with_no_corners(float sx, float sy, float sz, float ex, float ey, float ez)
    {
        var mesh = ClosedRoomLevel();
        var path = new NavPath();
        // The path is filled with a valid result first, so the checks below show that a failed
        // query clears old corners and length.
        mesh.CalculatePath(new Vector3(-8f, 0f, 0f), new Vector3(8f, 0f, 5f), path);
        Assert.Equal(NavPathStatus.Complete, path.Status);

        Assert.False(mesh.CalculatePath(new Vector3(sx, sy, sz), new Vector3(ex, ey, ez), path));

        Assert.Equal(NavPathStatus.Invalid, path.Status);
        Assert.Equal(0, path.CornerCount);
        Assert.Equal(0f, path.Length);
    }

    [Fact]
    public void An_area_mask_that_excludes_the_only_way_through_makes_the_path_partial()
    {
        var mesh = TwoGapLevel();
        var path = new NavPath();
        // Both openings lie entirely on the two excluded areas, so removing them from the mask
        // cuts the north half off although the floor is still there.
        var mask = NavMesh.AllAreas & ~mesh.GetAreaMask("area_1") & ~mesh.GetAreaMask("area_2");

        mesh.CalculatePath(new Vector3(-3f, 0f, -8f), new Vector3(-3f, 0f, 8f), mask, path);

        Assert.Equal(NavPathStatus.Partial, path.Status);
        Assert.True(path.End.Z < 0f);
    }

    [Fact]
    public void Path_length_is_the_sum_of_the_distances_between_corners()
    {
        // The first leg is a 3-4-5 triangle and the second is 6 long, 11 in total. One point or
        // none gives 0.
        Assert.Equal(11f, NavPath.LengthOf([new Vector3(0f, 0f, 0f), new Vector3(3f, 0f, 4f), new Vector3(3f, 0f, 10f)]), 4);
        Assert.Equal(0f, NavPath.LengthOf([new Vector3(5f, 1f, 2f)]));
        Assert.Equal(0f, NavPath.LengthOf([]));

        var mesh = NavMesh.Build(Floor(20f, 20f));
        var path = new NavPath();
        // The offset is 9 by 12, so the direct distance is 15. Open floor needs no corner besides
        // the two ends.
        mesh.CalculatePath(new Vector3(-5f, 0f, -5f), new Vector3(4f, 0f, 7f), path);
        Assert.Equal(2, path.CornerCount);
        Assert.Equal(15f, path.Length, 3);
        Assert.Equal(NavPath.LengthOf(path.Corners), path.Length);
    }

    [Fact]
    public void The_floor_edge_is_eroded_by_the_agent_radius_and_points_near_it_snap_onto_the_mesh()
    {
        // The floor ends at x = 5 and the radius takes off 0.5, so cells are walkable up to about
        // 4.5: 4.8 is out and 4.3 is in.
        var mesh = NavMesh.Build(Floor(10f, 10f), new NavMeshBuildSettings { CellSize = 0.25f, AgentRadius = 0.5f });

        Assert.False(mesh.IsWalkable(mesh.CellAt(new Vector3(4.8f, 0f, 0f))));
        Assert.True(mesh.IsWalkable(mesh.CellAt(new Vector3(4.3f, 0f, 0f))));

        // A point above walkable floor is dropped straight down. X and Z are kept exactly, not
        // moved to a cell centre, and the distance is the height of 0.7.
        Assert.True(mesh.SamplePosition(new Vector3(1.1f, 0.7f, 2.1f), 1f, out var over));
        Assert.Equal(new Vector3(1.1f, 0f, 2.1f), over.Position);
        Assert.Equal(0.7f, over.Distance, 4);

        Assert.True(mesh.SamplePosition(new Vector3(5.2f, 0f, 0f), 1.5f, out var edge));
        Assert.InRange(edge.Position.X, 4.4f, 4.5f);
        Assert.True(mesh.IsWalkable(mesh.CellAt(edge.Position)));

        // The nearest walkable spot is about 4.5 away, well over the search distance of 1.
        Assert.False(mesh.SamplePosition(new Vector3(9f, 0f, 0f), 1f, out var miss));
        Assert.False(miss.Hit);
    }

    [Theory]
    [InlineData(0f, 2f, true)] // standing on the floor: blocks
    [InlineData(2.5f, 4f, false)] // overhead pipe above an agent's head
    [InlineData(-1f, 0.02f, false)] // the slab the floor is made of
    public void Obstacles_block_only_the_floors_they_stand_on(float minY, float maxY, bool blocks)
    {
        var sources = Floor(10f, 10f);
        sources.Obstacles.Add(NavObstacle.Box(Vector2.Zero, new Vector2(1f, 1f), 0f, minY, maxY));
        var mesh = NavMesh.Build(sources);

        Assert.Equal(!blocks, mesh.IsWalkable(mesh.CellAt(Vector3.Zero)));
    }

    [Fact]
    public void A_ray_over_the_mesh_stops_at_an_obstacle_and_passes_open_floor()
    {
        var sources = Floor(20f, 10f);
        sources.AddObstacleBox(new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f));
        var mesh = NavMesh.Build(sources);

        Assert.True(mesh.Raycast(new Vector3(-6f, 0f, 0f), new Vector3(6f, 0f, 0f), out var blocked));
        // Raycast returns true when it is blocked. The box face is at x = -1, and the ray stops
        // one agent radius before it, or up to a cell earlier because of the grid.
        Assert.InRange(blocked.Position.X, -1f - mesh.AgentRadius - mesh.CellSize, -1f - mesh.AgentRadius + 0.01f);

        Assert.False(mesh.Raycast(new Vector3(-6f, 0f, 3f), new Vector3(6f, 0f, 3f), out var clear));
        // An unobstructed ray returns false and reports its own end point as the position.
        Assert.Equal(6f, clear.Position.X, 3);
    }

    [Fact]
    public void Path_queries_allocate_nothing_once_warmed_up()
    {
        var sources = Floor(40f, 40f);
        // Spreads twelve boxes from x = -15 to 14.7 in three rows at z = -8, 0 and 8, each turned
        // 15 degrees more than the one before, so queries meet varied detours.
        for (var i = 0; i < 12; i++) sources.AddObstacleBox(new Vector3(-15f + i * 2.7f, 1f, (i % 3 - 1) * 8f), new Vector3(1.5f, 2f, 6f), i * 15f);
        var mesh = NavMesh.Build(sources);
        var path = new NavPath();
        var rng = new Rng(5);
        // Warm-up queries let reusable buffers grow before measuring. The same generator continues
        // inside the measured block, so the queries there are new ones and not repeats.
        for (var i = 0; i < 50; i++) mesh.CalculatePath(new Vector3(rng.Range(-18f, 18f), 0f, rng.Range(-18f, 18f)), new Vector3(rng.Range(-18f, 18f), 0f, rng.Range(-18f, 18f)), path);

        Assert.Equal(0, SteadyAllocation.Of(() =>
        {
            for (var i = 0; i < 200; i++) mesh.CalculatePath(new Vector3(rng.Range(-18f, 18f), 0f, rng.Range(-18f, 18f)), new Vector3(rng.Range(-18f, 18f), 0f, rng.Range(-18f, 18f)), path);
        }));
    }

    [Fact]
    public void Building_without_floor_logs_an_error_and_gives_a_mesh_where_paths_are_invalid()
    {
        using var cap = Log.Capture();
        var mesh = NavMesh.Build(new NavMeshSources());
        var path = new NavPath();

        Assert.False(mesh.CalculatePath(Vector3.Zero, Vector3.One, path));
        // The one error comes from the build; the failed path query adds none.
        Assert.Single(cap.Errors);
        Assert.Equal(0, mesh.WalkableCellCount);
    }

    [Fact]
    public void Path_endpoints_are_where_paths_begin_and_end_with_their_island()
    {
        var sources = Floor(20f, 10f);
        // This floor covers x 17 to 23 while the main one ends at x = 10, so the two form separate
        // regions.
        sources.AddFloorBox(new Vector3(20f, -0.5f, 0f), new Vector3(6f, 1f, 6f));
        var mesh = NavMesh.Build(sources);
        var path = new NavPath();
        // Start and end lie above and below the surface, so the comparison below covers the
        // snapping: the endpoints found alone must equal those of the full path.
        var start = new Vector3(-6f, 0.8f, 1f);
        var end = new Vector3(6f, -0.3f, -2f);

        Assert.True(mesh.TryGetPathEndpoint(start, NavMesh.AllAreas, out var a, out var regionA));
        Assert.True(mesh.TryGetPathEndpoint(end, NavMesh.AllAreas, out var b, out var regionB));
        Assert.True(mesh.CalculatePath(start, end, path));
        Assert.Equal(path[0], a);
        Assert.Equal(path.End, b);
        Assert.Equal(regionA, regionB);
        Assert.True(path.Length >= Vector3.Distance(a, b));

        Assert.True(mesh.TryGetPathEndpoint(new Vector3(20f, 0f, 0f), NavMesh.AllAreas, out _, out var island));
        Assert.NotEqual(regionA, island);
        // off the mesh by more than the snap distance: no path can end there
        Assert.False(mesh.TryGetPathEndpoint(new Vector3(0f, 0f, 8f), NavMesh.AllAreas, out _, out _));
        Assert.False(mesh.CalculatePath(start, new Vector3(0f, 0f, 8f), path));
    }

    /// <summary>
    /// An L-shaped hall, a metre and a half wide, from the south-west corner east and then north,
    /// walled off from the rest of the floor.
    /// </summary>
    private static NavMeshSources LShapedHall()
    {
        var sources = Floor(20f, 20f);
        // The two walls meet at the corner near (8, -8) and reach the floor's west and north
        // edges, so the hall has no other way in. Its centre lines are z = -9.25 and x = 9.25,
        // where the test points lie.
        sources.AddObstacleBox(new Vector3(-0.75f, 1f, -8f), new Vector3(18.5f, 2f, 1f)); // north side of the east-going leg (x -10..8.5)
        sources.AddObstacleBox(new Vector3(8f, 1f, 0.75f), new Vector3(1f, 2f, 18.5f)); // west side of the north-going leg (z -8.5..10)
        return sources;
    }

    [Theory]
    [InlineData(-4f, -9.25f)]
    [InlineData(4f, -9.25f)]
    [InlineData(9.25f, -9.25f)]
    [InlineData(9.25f, 0f)]
    public void A_walker_asking_again_from_further_along_its_corridor_gets_a_path_no_longer_than_a_fresh_search(float x, float z)
    {
        var start = new Vector3(-9.25f, 0f, -9.25f);
        var goal = new Vector3(9.25f, 0f, 9.25f);
        var along = new Vector3(x, 0f, z);
        // This mesh remembers the corridor of its first query. The comparison mesh further down is
        // built separately so that its search starts without one.
        var walked = NavMesh.Build(LShapedHall());
        var path = new NavPath();
        Assert.True(walked.CalculatePath(start, goal, path));

        // the same mesh, asked again from a cell of the corridor it found
        Assert.True(walked.CalculatePath(along, goal, path));
        var fresh = new NavPath();
        var freshMesh = NavMesh.Build(LShapedHall());
        Assert.True(freshMesh.CalculatePath(along, goal, fresh));

        // Exactly one repair means that the second query reused the corridor found by the first,
        // and that the first was a full search.
        Assert.Equal(1, walked.CorridorsRepaired);
        Assert.InRange(walked.LastCorridorCells, 1, freshMesh.LastCorridorCells);
        Assert.Equal(NavPathStatus.Complete, path.Status);
        // The small tolerance absorbs floating-point differences between the two ways of reaching
        // the same route.
        Assert.True(path.Length <= fresh.Length + 1e-3f, $"repaired {path.Length} m, fresh {fresh.Length} m");
        Assert.Equal(fresh.Corners[^1], path.Corners[^1]);
    }
}

using System.Numerics;
using Ferrum.Content.Levels;
using Ferrum.Engine.Scene;
using Xunit;

namespace Ferrum.Content.Tests.Levels;

public sealed class LevelMapTests
{
    [Theory]
    [InlineData("level_refinery", 8, 4, 4, 12)]
    [InlineData("level_limbo", 4, 2, 2, 4)]
    public void Shipped_maps_read_cleanly_and_hold_the_markers_every_mode_needs(string name, int spawns, int red, int blue, int waypoints)
    {
        using var capture = Log.Capture();
        var map = LevelMaps.Load(name);
        Assert.NotNull(map);
        Assert.Empty(capture.Errors);
        var layout = LevelLayout.From(map);
        Assert.True(layout.MarkersOf(MarkerKind.Spawn).Count() >= spawns);
        Assert.True(layout.MarkersOf(MarkerKind.RedSpawn).Count() >= red);
        Assert.True(layout.MarkersOf(MarkerKind.BlueSpawn).Count() >= blue);
        Assert.True(layout.MarkersOf(MarkerKind.Waypoint).Count() >= waypoints);
        Assert.Single(layout.MarkersOf(MarkerKind.RedFlagBase));
        Assert.Single(layout.MarkersOf(MarkerKind.BlueFlagBase));
        Assert.Single(layout.MarkersOf(MarkerKind.CameraSpawn));
    }

    [Fact]
    public void The_refinery_uses_all_three_navigation_areas_and_metal_floor()
    {
        var layout = LevelLayout.From(LevelMaps.Load("level_refinery")!);
        Assert.Equal([0, 1, 2, 3], layout.Floors.Select(f => f.Area).Distinct().Order());
        Assert.Contains(layout.Floors, f => f.Metal);
        Assert.Equal(4, layout.Tanks.Count);
        Assert.NotEmpty(layout.Pipes);
    }

    private const string Sample = """
        cell: 2
        wall_height: 3
        map:
        #####
        #S.=#
        #..=#
        #####
        """;

    [Fact]
    public void Cells_are_centred_on_the_origin_with_north_up_and_walls_merged()
    {
        var map = LevelMap.Parse("sample", Sample);
        Assert.Equal(5, map.Width);
        Assert.Equal(4, map.Height);
        // column 0 is the west edge, row 0 the north edge
        Assert.Equal(new Vector3(-4f, 0f, 3f), map.CellCentre(0, 0));
        Assert.Equal(new Vector3(4f, 0f, -3f), map.CellCentre(4, 3));

        var layout = LevelLayout.From(map);
        // two long walls (north, south) and two short ones (west, east)
        Assert.Equal(4, layout.Walls.Count);
        Assert.Contains(layout.Walls, w => w.Size == new Vector3(10f, 3f, 2f));
        // the spawn stands on plain floor: two pieces of plain floor cells and one strip of metal
        Assert.Equal(4, layout.Floors.Where(f => !f.Metal).Sum(f => (int)(f.Size.X * f.Size.Y / 4f)));
        Assert.Single(layout.Floors, f => f.Metal);
        Assert.Equal(new Vector3(-2f, 0f, 1f), layout.Markers.Single().Position);
    }

    [Fact]
    public void A_damaged_map_is_mended_and_each_problem_is_one_error_line()
    {
        using var capture = Log.Capture();
        var map = LevelMap.Parse("broken", "cell: huge\nmap:\n###\n#?\n###\n");
        Assert.Equal(1.25f, map.CellSize);
        Assert.Equal(3, map.Width);
        Assert.Equal(CellKind.Floor, LevelMap.KindOf(map[1, 1]));
        Assert.Equal(CellKind.Void, LevelMap.KindOf(map[2, 1]));
        Assert.Equal(3, capture.ErrorCount);
    }
}

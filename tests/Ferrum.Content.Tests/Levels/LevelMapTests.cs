using System.Numerics;
using System.Text;
using Ferrum.Content.Levels;
using Ferrum.Engine.Scene;
using Xunit;

namespace Ferrum.Content.Tests.Levels;

public sealed class LevelMapTests
{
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
        var map = LevelMap.Parse("sample", Sample)!;
        Assert.Equal(5, map.Width);
        Assert.Equal(4, map.Height);
        Assert.Equal(LevelKits.DefaultName, map.Kit);
        // column 0 is the west edge, row 0 the north edge
        Assert.Equal(new Vector3(-4f, 0f, 3f), map.CellCentre(0, 0));
        Assert.Equal(new Vector3(4f, 0f, -3f), map.CellCentre(4, 3));
        Assert.Equal((4, 3), map.CellAt(new Vector3(4.5f, 0f, -3.5f)));

        var layout = LevelLayout.From(map);
        // two long walls (north, south) and two short ones (west, east)
        Assert.Equal(4, layout.Walls.Count);
        Assert.Contains(layout.Walls, w => w.Size == new Vector3(10f, 3f, 2f));
        // the spawn stands on plain floor: plain floor cells and one strip of metal
        Assert.Equal(4, layout.Floors.Where(f => !f.Metal).Sum(f => (int)(f.Size.X * f.Size.Y / 4f)));
        Assert.Single(layout.Floors, f => f.Metal);
        Assert.Equal(new Vector3(-2f, 0f, 1f), layout.Markers.Single().Position);
    }

    [Fact]
    public void Props_doors_and_decoration_are_laid_out_from_their_characters()
    {
        var map = LevelMap.Parse("props", """
            kit: laboratory
            map:
            ##########
            #S.nnnn..#
            #........#
            #####DD###
            #..TT..x.#
            #..TT..k.#
            #......k.#
            ##########
            """)!;
        var layout = LevelLayout.From(map);
        // a run of benches is one bench, four cells long (a little inside them), along x, facing south (toward the camera)
        var bench = Assert.Single(layout.PropsOf(PropKind.Bench));
        Assert.True(bench.AlongX);
        Assert.InRange(bench.Size.X, 3.8f * map.CellSize, 4f * map.CellSize);
        Assert.Equal(-Vector3.UnitZ, bench.Facing);
        // a two-by-two block of tank is one round tank
        var tank = Assert.Single(layout.PropsOf(PropKind.StorageTank));
        Assert.True(tank.Round);
        Assert.Equal((map.CellCentre(3, 4) + map.CellCentre(4, 5)) * 0.5f, tank.Centre);
        // a run of racks down z faces across it
        var rack = Assert.Single(layout.PropsOf(PropKind.ServerRack));
        Assert.False(rack.AlongX);
        Assert.Equal(0f, rack.Facing.Z);
        // the grate is decoration: it does not block
        Assert.False(Assert.Single(layout.PropsOf(PropKind.FloorGrate)).Blocks);
        // the door across x, two cells wide, in the middle of its wall
        var door = Assert.Single(layout.Doors);
        Assert.True(door.AlongX);
        Assert.Equal(2 * map.CellSize, door.Width);
        Assert.Equal((map.CellCentre(5, 3) + map.CellCentre(6, 3)) * 0.5f, door.Centre);
    }

    private static string Rows(params string[] rows) => "map:\n" + string.Join("\n", rows) + "\n";

    private static string Huge(int columns, int rows)
    {
        var text = new StringBuilder("map:\n");
        for (var z = 0; z < rows; z++) text.Append('S', columns).Append('\n');
        return text.ToString();
    }

    /// <summary>Maps a person could write by mistake (or on purpose): each is refused with one line naming the map, the row and the column.</summary>
    public static TheoryData<string, string> Refusals => new()
    {
        // row numbers are lines of the file: "map:" is line 1
        { Rows("####", "#S?#", "####"), "row 3, column 3: unknown map character '?'" },
        { Rows("####", "#S#", "####"), "row 3, column 4: the row has 3 cells where the first row has 4" },
        { Rows("#####", "#S..##", "#####"), "row 3, column 6: the row has 6 cells where the first row has 5" },
        { Rows("####", "#..#", "####"), "row 2, column 1: the map has no spawn (S, R or B)" },
        { Rows("####", "#S.#", "", "#..#", "####"), "row 4, column 1: an empty row inside the map" },
        // doors: in a wall with wall at both ends and floor on both sides, at most four cells, not a block
        { Rows("#####", "#S..#", "#.D.#", "#...#", "#####"), "row 4, column 3: the door leads nowhere" },
        { Rows("#####", "#S..#", "##D##", "#####"), "row 4, column 3: the door leads nowhere: it needs walkable floor" },
        { Rows("#######", "#S....#", "#DDDDD#", "#.....#", "#######"), "row 4, column 2: the door is 5 cells wide" },
        { Rows("#####", "#S..#", "#DD.#", "#DD.#", "#####"), "row 4, column 2: doors must be a single row of D" },
        // flag bases and camera spawns
        { Rows("######", "#SrrB#", "######"), "row 3, column 4: a second red flag base" },
        { Rows("######", "#S..b#", "######"), "row 3, column 5: a blue flag base without a red one" },
        { Rows("#####", "#SKK#", "#####"), "row 3, column 4: a second camera spawn" },
        // the header
        { "light: NaN -1 0\n" + Rows("###", "#S#", "###"), "row 1, column 8: 'light' must be three finite numbers" },
        { "light: 0 1 0\n" + Rows("###", "#S#", "###"), "row 1, column 8: 'light' must be three finite numbers with a negative y" },
        { "# a comment\ncell: 100\n" + Rows("###", "#S#", "###"), "row 2, column 7: 'cell' must be a number from 0.5 to 4, not '100'" },
        { "wall_height: -2\n" + Rows("###", "#S#", "###"), "row 1, column 14: 'wall_height' must be a number from 2 to 12" },
        { "kit: castle\n" + Rows("###", "#S#", "###"), "row 1, column 6: unknown kit 'castle'" },
        { "  colour: red\n" + Rows("###", "#S#", "###"), "row 1, column 3: unknown header key 'colour'" },
        { "just words\n" + Rows("###", "#S#", "###"), "row 1, column 1: a header line must be 'key: value'" },
        { "cell: 1\n", "row 2, column 1: there is no 'map:' line" },
        // size: refused as soon as a row or the text is too long, before anything is built
        { Huge(161, 2), $"row 2, column 161: the row is longer than {LevelMap.MaxColumns} cells" },
        { Huge(10, 161), $"row 162, column 1: the map has more than {LevelMap.MaxRows} rows" },
        { "map:\n" + new string('S', 1_000_000), "row 1, column 1: the map text is 1000005 characters long" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_bad_map_is_refused_with_one_line_naming_the_map_row_and_column(string text, string expected)
    {
        using var capture = Log.Capture();
        Assert.Null(LevelMap.Parse("broken", text));
        var line = Assert.Single(capture.Errors);
        Assert.StartsWith("Level map 'broken', ", line);
        Assert.Contains(expected, line);
        Assert.DoesNotContain('\n', line);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(LevelBuilder.MeshTileSize)]
    public void The_largest_map_builds_its_meshes_split_under_the_vertex_limit(float meshTileSize)
    {
        var text = new StringBuilder("map:\n");
        for (var z = 0; z < LevelMap.MaxRows; z++)
        {
            for (var x = 0; x < LevelMap.MaxColumns; x++)
            {
                var edge = x == 0 || z == 0 || x == LevelMap.MaxColumns - 1 || z == LevelMap.MaxRows - 1;
                text.Append(edge ? '#' : (x % 7 == 3 && z % 5 == 2) ? 'c' : (x + z) % 9 == 0 ? '=' : x == 80 && z == 80 ? 'S' : '.');
            }
            text.Append('\n');
        }
        using var capture = Log.Capture();
        using var host = new Engine.Hosting.HeadlessHost();
        var map = LevelMap.Parse("largest", text.ToString());
        Assert.NotNull(map);
        LevelBuilder.Build(host.World, LevelLayout.From(map), meshTileSize);
        Assert.Empty(capture.Errors);
        var meshes = host.World.Service<Engine.Rendering.RenderScene>().Renderers.Select(r => r.Mesh).ToList();
        // as one area a look fills meshes to the limit and goes on in the next
        if (meshTileSize <= 0f) Assert.Contains(meshes, m => m.VertexCount > Engine.Rendering.MeshData.MaxVertices / 2);
        Assert.All(meshes, m => Assert.InRange(m.VertexCount, 0, Engine.Rendering.MeshData.MaxVertices));
    }
}

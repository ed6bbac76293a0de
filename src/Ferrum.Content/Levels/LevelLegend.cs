namespace Ferrum.Content.Levels;

/// <summary>What one cell of a level map is, for walking, shooting and building.</summary>
public enum CellKind
{
    /// <summary>Nothing: outside the building (the surroundings are drawn there).</summary>
    Void,

    /// <summary>Walkable floor; markers and decoration stand on it too.</summary>
    Floor,

    /// <summary>Walkable metal floor: walkways, gratings, catwalks (metal footsteps).</summary>
    MetalFloor,

    Wall,

    /// <summary>A glass partition: solid like a wall, but it can be seen through.</summary>
    Glass,

    /// <summary>A sliding door in a wall: walkable, it opens when somebody comes near.</summary>
    Door,

    /// <summary>A prop that blocks movement and shots (cover).</summary>
    Prop,
}

/// <summary>The props a map can place. How each looks is up to the level's kit.</summary>
public enum PropKind
{
    None,
    StorageTank,
    Pipe,
    Valve,
    Crate,
    CrateStack,
    ReactorCore,
    CoolantTank,
    Bench,
    FumeHood,
    Conveyor,
    Hopper,
    Press,
    ServerRack,
    Console,

    // decoration: drawn, never in the way
    WallScreen,
    WarningLight,
    FloorGrate,
}

/// <summary>How neighbouring cells of one prop character make up props.</summary>
public enum PropGrouping
{
    /// <summary>Every cell is a prop of its own.</summary>
    Single,

    /// <summary>A straight line of cells is one long prop (along x first, then along z).</summary>
    Run,

    /// <summary>A connected patch of cells is one prop, as large as the patch's bounding square.</summary>
    Block,
}

/// <summary>Points of interest placed on the map.</summary>
public enum MarkerKind
{
    Spawn,
    RedSpawn,
    BlueSpawn,
    Waypoint,
    RedFlagBase,
    BlueFlagBase,
    CameraSpawn,
}

/// <summary>One character of the map legend.</summary>
public sealed record LegendEntry(char Character, CellKind Kind, string Meaning)
{
    public PropKind Prop { get; init; }

    public PropGrouping Grouping { get; init; }

    public MarkerKind? Marker { get; init; }

    /// <summary>Navigation area of a floor character: 1..3 for area_1..area_3, 0 for plain walkable floor.</summary>
    public int Area { get; init; }
}

/// <summary>
/// The one legend every map is written in. Kits decide how walls, floors and props look; the
/// legend decides what they are: walkable, solid, a prop or decoration, a marker.
/// </summary>
public static class LevelLegend
{
    private static readonly LegendEntry[] _entries =
    [
        new(' ', CellKind.Void, "nothing (outside the building)"),
        new('.', CellKind.Floor, "floor"),
        new('=', CellKind.MetalFloor, "metal floor: walkway, grating, catwalk"),
        new('1', CellKind.Floor, "floor of navigation area area_1") { Area = 1 },
        new('2', CellKind.Floor, "floor of navigation area area_2") { Area = 2 },
        new('3', CellKind.Floor, "floor of navigation area area_3") { Area = 3 },
        new('#', CellKind.Wall, "wall"),
        new('g', CellKind.Glass, "glass partition"),
        new('D', CellKind.Door, "sliding door (a row of D between two walls)"),
        new('T', CellKind.Prop, "storage tank") { Prop = PropKind.StorageTank, Grouping = PropGrouping.Block },
        new('p', CellKind.Prop, "pipe run (low cover)") { Prop = PropKind.Pipe, Grouping = PropGrouping.Run },
        new('v', CellKind.Prop, "valve station") { Prop = PropKind.Valve },
        new('c', CellKind.Prop, "crate") { Prop = PropKind.Crate },
        new('C', CellKind.Prop, "crate stack") { Prop = PropKind.CrateStack },
        new('O', CellKind.Prop, "reactor core with control rods") { Prop = PropKind.ReactorCore, Grouping = PropGrouping.Block },
        new('U', CellKind.Prop, "coolant tank") { Prop = PropKind.CoolantTank, Grouping = PropGrouping.Block },
        new('n', CellKind.Prop, "lab bench with equipment (low cover)") { Prop = PropKind.Bench, Grouping = PropGrouping.Run },
        new('h', CellKind.Prop, "fume hood") { Prop = PropKind.FumeHood, Grouping = PropGrouping.Run },
        new('m', CellKind.Prop, "conveyor line (low cover)") { Prop = PropKind.Conveyor, Grouping = PropGrouping.Run },
        new('H', CellKind.Prop, "hopper") { Prop = PropKind.Hopper, Grouping = PropGrouping.Block },
        new('P', CellKind.Prop, "press") { Prop = PropKind.Press, Grouping = PropGrouping.Block },
        new('k', CellKind.Prop, "server rack") { Prop = PropKind.ServerRack, Grouping = PropGrouping.Run },
        new('o', CellKind.Prop, "console desk (low cover)") { Prop = PropKind.Console, Grouping = PropGrouping.Run },
        new('s', CellKind.Floor, "large screen on the neighbouring wall (decoration)") { Prop = PropKind.WallScreen },
        new('!', CellKind.Floor, "warning light on the neighbouring wall (decoration)") { Prop = PropKind.WarningLight },
        new('x', CellKind.Floor, "floor grate (decoration)") { Prop = PropKind.FloorGrate },
        new('S', CellKind.Floor, "spawn (free-for-all modes)") { Marker = MarkerKind.Spawn },
        new('R', CellKind.Floor, "red team spawn") { Marker = MarkerKind.RedSpawn },
        new('B', CellKind.Floor, "blue team spawn") { Marker = MarkerKind.BlueSpawn },
        new('w', CellKind.Floor, "waypoint of the bots' patrols") { Marker = MarkerKind.Waypoint },
        new('r', CellKind.Floor, "red flag base") { Marker = MarkerKind.RedFlagBase },
        new('b', CellKind.Floor, "blue flag base") { Marker = MarkerKind.BlueFlagBase },
        new('K', CellKind.Floor, "camera spawn (the overview without a followed soldier)") { Marker = MarkerKind.CameraSpawn },
    ];

    // PERF: the map characters are ASCII, so a 128-slot table answers every lookup
    private static readonly LegendEntry?[] _byChar = BuildTable();

    private static LegendEntry?[] BuildTable()
    {
        var table = new LegendEntry?[128];
        foreach (var e in _entries) table[e.Character] = e;
        return table;
    }

    /// <summary>The entry of a character, or null when the legend has none.</summary>
    public static LegendEntry? Find(char c) => c < 128 ? _byChar[c] : null;

    public static CellKind KindOf(char c) => Find(c)?.Kind ?? CellKind.Void;

    public static MarkerKind? MarkerOf(char c) => Find(c)?.Marker;

    public static int AreaOf(char c) => Find(c)?.Area ?? 0;

    /// <summary>Whether a character is walkable floor with nothing on it (the floor markers and props borrow).</summary>
    public static bool IsBareFloor(char c) => Find(c) is { Kind: CellKind.Floor or CellKind.MetalFloor, Prop: PropKind.None, Marker: null };

    /// <summary>Whether the cell is a wall or glass: what doors must sit between.</summary>
    public static bool IsWallLike(char c) => KindOf(c) is CellKind.Wall or CellKind.Glass;
}

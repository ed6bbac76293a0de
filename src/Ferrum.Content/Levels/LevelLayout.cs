using System.Numerics;

namespace Ferrum.Content.Levels;

/// <summary>A rectangle of floor: one piece of ground the bots may pick as an evasion spot.</summary>
public readonly record struct FloorPiece(Vector3 Centre, Vector2 Size, bool Metal, int Area);

/// <summary>An axis-aligned solid box standing on the floor.</summary>
public readonly record struct SolidBox(Vector3 Centre, Vector3 Size);

/// <summary>
/// A prop of the map: what it is, its footprint centre on the floor, its size (footprint x,
/// height, footprint z), the way its front faces (a unit vector on the ground) and, for a round
/// prop, that its footprint is a disc of <see cref="Radius"/>.
/// </summary>
public readonly record struct PropPlacement(PropKind Kind, Vector3 Centre, Vector3 Size, Vector3 Facing, bool Round)
{
    public float Radius => MathF.Min(Size.X, Size.Z) * 0.5f;

    /// <summary>Whether it stands in the way (an obstacle and cover) rather than being decoration.</summary>
    public bool Blocks => LevelLayout.Blocks(Kind);

    /// <summary>Whether it runs along x (the longer side of its footprint).</summary>
    public bool AlongX => Size.X >= Size.Z;
}

/// <summary>A sliding door: the middle of its opening on the floor, its width, and whether it lies across x.</summary>
public readonly record struct DoorPlacement(Vector3 Centre, float Width, float Thickness, bool AlongX, int Column, int Row);

public readonly record struct Marker(MarkerKind Kind, Vector3 Position, int Index, int Column, int Row);

/// <summary>
/// The solid geometry and markers of a level, worked out from its map: floor cells merged into
/// pieces of at most 3 by 3 cells, walls and glass merged into long boxes, doors, props and
/// decoration with their sizes and facing, and the markers.
/// </summary>
public sealed class LevelLayout
{
    public const int MaxFloorPieceCells = 3;

    /// <summary>Height of a door's opening; the wall above it is its lintel.</summary>
    public const float DoorHeight = 2.6f;

    private LevelLayout(LevelMap map) => Map = map;

    public LevelMap Map { get; }

    public List<FloorPiece> Floors { get; } = [];

    public List<SolidBox> Walls { get; } = [];

    public List<SolidBox> Glass { get; } = [];

    public List<DoorPlacement> Doors { get; } = [];

    public List<PropPlacement> Props { get; } = [];

    public List<Marker> Markers { get; } = [];

    /// <summary>Extent of the map on the ground: (min x, min z) and (max x, max z).</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            var half = new Vector2(Map.Width, Map.Height) * Map.CellSize * 0.5f;
            return (-half, half);
        }
    }

    public IEnumerable<Marker> MarkersOf(MarkerKind kind) => Markers.Where(m => m.Kind == kind);

    public IEnumerable<PropPlacement> PropsOf(PropKind kind) => Props.Where(p => p.Kind == kind);

    public static LevelLayout From(LevelMap map)
    {
        var layout = new LevelLayout(map);
        layout.BuildFloors();
        layout.BuildWalls('#', layout.Walls);
        layout.BuildWalls('g', layout.Glass);
        layout.BuildDoors();
        layout.BuildProps();
        layout.BuildMarkers();
        return layout;
    }

    /// <summary>The height of a blocking prop (its collider and navigation obstacle); 0 for decoration.</summary>
    public static float HeightOf(PropKind kind, float wallHeight) => kind switch
    {
        PropKind.StorageTank => 6f,
        PropKind.ReactorCore => MathF.Max(wallHeight, 4.5f),
        PropKind.CoolantTank => 4.2f,
        PropKind.Pipe => 0.95f,
        PropKind.Valve => 1.3f,
        PropKind.Crate => 1.1f,
        PropKind.CrateStack => 2.2f,
        PropKind.Bench => 0.95f,
        PropKind.FumeHood => 2.3f,
        PropKind.Conveyor => 1f,
        PropKind.Hopper => MathF.Min(wallHeight + 0.5f, 5f),
        PropKind.Press => 3.4f,
        PropKind.ServerRack => 2.2f,
        PropKind.Console => 1.05f,
        _ => 0f,
    };

    public static bool Blocks(PropKind kind) => kind is not (PropKind.None or PropKind.WallScreen or PropKind.WarningLight or PropKind.FloorGrate);

    /// <summary>Share of a cell a run prop takes across its length (the rest is room to walk past it).</summary>
    private static float DepthShare(PropKind kind) => kind switch
    {
        PropKind.Pipe => 0.6f,
        PropKind.Bench => 0.8f,
        PropKind.FumeHood => 0.85f,
        PropKind.Conveyor => 0.8f,
        PropKind.ServerRack => 0.75f,
        PropKind.Console => 0.75f,
        PropKind.Valve => 0.7f,
        PropKind.Crate or PropKind.CrateStack => 0.9f,
        _ => 1f,
    };

    private static bool IsRound(PropKind kind) => kind is PropKind.StorageTank or PropKind.ReactorCore or PropKind.CoolantTank;

    /// <summary>The floor character under a cell: markers, props, decoration and doors stand on the floor of their neighbours.</summary>
    public char FloorUnder(int x, int z)
    {
        var c = Map[x, z];
        var kind = LevelLegend.KindOf(c);
        if (kind is CellKind.Void or CellKind.Wall or CellKind.Glass) return ' ';
        if (LevelLegend.IsBareFloor(c)) return c;
        Span<char> around = [Map[x - 1, z], Map[x + 1, z], Map[x, z - 1], Map[x, z + 1]];
        var best = '.';
        var bestCount = 0;
        foreach (var candidate in around)
        {
            if (!LevelLegend.IsBareFloor(candidate)) continue;
            var count = 0;
            foreach (var other in around)
            {
                if (other == candidate) count++;
            }
            if (count > bestCount)
            {
                best = candidate;
                bestCount = count;
            }
        }
        return best;
    }

    private void BuildFloors()
    {
        var w = Map.Width;
        var h = Map.Height;
        var floor = new char[w, h];
        for (var z = 0; z < h; z++)
        {
            for (var x = 0; x < w; x++) floor[x, z] = FloorUnder(x, z);
        }
        var used = new bool[w, h];
        var cell = Map.CellSize;
        for (var z = 0; z < h; z++)
        {
            for (var x = 0; x < w; x++)
            {
                var f = floor[x, z];
                if (f == ' ' || used[x, z]) continue;
                var width = 1;
                while (width < MaxFloorPieceCells && x + width < w && !used[x + width, z] && floor[x + width, z] == f) width++;
                var depth = 1;
                while (depth < MaxFloorPieceCells && z + depth < h && RowMatches(floor, used, x, z + depth, width, f)) depth++;
                for (var dz = 0; dz < depth; dz++)
                {
                    for (var dx = 0; dx < width; dx++) used[x + dx, z + dz] = true;
                }
                var a = Map.CellCentre(x, z);
                var b = Map.CellCentre(x + width - 1, z + depth - 1);
                Floors.Add(new FloorPiece((a + b) * 0.5f, new Vector2(width * cell, depth * cell), LevelLegend.KindOf(f) == CellKind.MetalFloor, LevelLegend.AreaOf(f)));
            }
        }
    }

    private static bool RowMatches(char[,] floor, bool[,] used, int x, int z, int width, char f)
    {
        for (var dx = 0; dx < width; dx++)
        {
            if (used[x + dx, z] || floor[x + dx, z] != f) return false;
        }
        return true;
    }

    /// <summary>Cells of <paramref name="wall"/> merged greedily into long boxes (rows first, then as deep as they stay alike).</summary>
    private void BuildWalls(char wall, List<SolidBox> into)
    {
        var w = Map.Width;
        var h = Map.Height;
        var used = new bool[w, h];
        var cell = Map.CellSize;
        for (var z = 0; z < h; z++)
        {
            for (var x = 0; x < w; x++)
            {
                if (used[x, z] || Map[x, z] != wall) continue;
                var width = 1;
                while (x + width < w && !used[x + width, z] && Map[x + width, z] == wall) width++;
                var depth = 1;
                while (z + depth < h && SameRow(used, wall, x, z + depth, width)) depth++;
                for (var dz = 0; dz < depth; dz++)
                {
                    for (var dx = 0; dx < width; dx++) used[x + dx, z + dz] = true;
                }
                var a = Map.CellCentre(x, z);
                var b = Map.CellCentre(x + width - 1, z + depth - 1);
                var centre = (a + b) * 0.5f + new Vector3(0f, Map.WallHeight * 0.5f, 0f);
                into.Add(new SolidBox(centre, new Vector3(width * cell, Map.WallHeight, depth * cell)));
            }
        }
    }

    private bool SameRow(bool[,] used, char wall, int x, int z, int width)
    {
        for (var dx = 0; dx < width; dx++)
        {
            if (used[x + dx, z] || Map[x + dx, z] != wall) return false;
        }
        return true;
    }

    private void BuildDoors()
    {
        var cell = Map.CellSize;
        for (var z = 0; z < Map.Height; z++)
        {
            for (var x = 0; x < Map.Width; x++)
            {
                if (Map[x, z] != 'D' || Map[x - 1, z] == 'D' || Map[x, z - 1] == 'D') continue;
                // the map was checked when it was read: every door is found
                if (!Map.TryFindDoor(x, z, out var door, out _)) continue;
                var first = Map.CellCentre(x, z);
                var last = door.AlongX ? Map.CellCentre(x + door.Length - 1, z) : Map.CellCentre(x, z + door.Length - 1);
                Doors.Add(new DoorPlacement((first + last) * 0.5f, door.Length * cell, cell, door.AlongX, x, z));
            }
        }
    }

    private void BuildProps()
    {
        var w = Map.Width;
        var h = Map.Height;
        var used = new bool[w, h];
        for (var z = 0; z < h; z++)
        {
            for (var x = 0; x < w; x++)
            {
                if (used[x, z] || LevelLegend.Find(Map[x, z]) is not { Prop: not PropKind.None } entry) continue;
                switch (entry.Grouping)
                {
                    case PropGrouping.Block:
                        AddBlock(entry.Prop, Map[x, z], x, z, used);
                        break;
                    case PropGrouping.Run:
                        AddRun(entry.Prop, Map[x, z], x, z, used);
                        break;
                    default:
                        used[x, z] = true;
                        AddProp(entry.Prop, x, z, x, z, FacingAt(x, z, x, z));
                        break;
                }
            }
        }
    }

    /// <summary>A connected patch of one character: one prop as large as the patch's bounds (a round one as wide as its narrower side).</summary>
    private void AddBlock(PropKind kind, char c, int x, int z, bool[,] used)
    {
        int minX = x, maxX = x, minZ = z, maxZ = z;
        var stack = new Stack<(int X, int Z)>();
        stack.Push((x, z));
        used[x, z] = true;
        while (stack.Count > 0)
        {
            var (cx, cz) = stack.Pop();
            minX = Math.Min(minX, cx);
            maxX = Math.Max(maxX, cx);
            minZ = Math.Min(minZ, cz);
            maxZ = Math.Max(maxZ, cz);
            Visit(cx + 1, cz);
            Visit(cx - 1, cz);
            Visit(cx, cz + 1);
            Visit(cx, cz - 1);
        }
        AddProp(kind, minX, minZ, maxX, maxZ, FacingAt(minX, minZ, maxX, maxZ));

        void Visit(int nx, int nz)
        {
            if (nx < 0 || nz < 0 || nx >= Map.Width || nz >= Map.Height || used[nx, nz] || Map[nx, nz] != c) return;
            used[nx, nz] = true;
            stack.Push((nx, nz));
        }
    }

    /// <summary>A straight line of one character: along x when the cell to the east continues it, else along z.</summary>
    private void AddRun(PropKind kind, char c, int x, int z, bool[,] used)
    {
        var length = 1;
        if (Map[x + 1, z] == c)
        {
            while (Map[x + length, z] == c && !used[x + length, z]) length++;
            for (var i = 0; i < length; i++) used[x + i, z] = true;
            AddProp(kind, x, z, x + length - 1, z, FacingAt(x, z, x + length - 1, z));
            return;
        }
        while (Map[x, z + length] == c && !used[x, z + length]) length++;
        for (var i = 0; i < length; i++) used[x, z + i] = true;
        AddProp(kind, x, z, x, z + length - 1, FacingAt(x, z, x, z + length - 1));
    }

    private void AddProp(PropKind kind, int minX, int minZ, int maxX, int maxZ, Vector3 facing)
    {
        var cell = Map.CellSize;
        var a = Map.CellCentre(minX, minZ);
        var b = Map.CellCentre(maxX, maxZ);
        var centre = (a + b) * 0.5f;
        var spanX = (maxX - minX + 1) * cell;
        var spanZ = (maxZ - minZ + 1) * cell;
        var share = DepthShare(kind);
        var height = HeightOf(kind, Map.WallHeight);
        Vector3 size;
        if (IsRound(kind))
        {
            var d = MathF.Min(spanX, spanZ) * 0.94f;
            size = new Vector3(d, height, d);
        }
        else if (spanX == spanZ && maxX == minX)
        {
            // one cell: the part of the cell it takes, deeper than wide when it backs onto a wall
            size = MathF.Abs(facing.X) > 0.5f ? new Vector3(cell * share, height, cell * MathF.Min(1f, share + 0.1f)) : new Vector3(cell * MathF.Min(1f, share + 0.1f), height, cell * share);
        }
        else if (spanX > spanZ) size = new Vector3(spanX - cell * (1f - share) * 0.5f, height, cell * share);
        else if (spanZ > spanX) size = new Vector3(cell * share, height, spanZ - cell * (1f - share) * 0.5f);
        else size = new Vector3(spanX * share, height, spanZ * share);
        // a prop narrower than its cell backs onto the wall behind it
        if (!IsRound(kind) && HasWallBehind(minX, minZ, maxX, maxZ, facing))
        {
            var across = MathF.Abs(facing.X) > 0.5f ? (spanX - size.X) * 0.5f : (spanZ - size.Z) * 0.5f;
            centre -= facing * across;
        }
        // a long prop faces across its length: toward the middle of the level when no wall says otherwise
        if (spanZ > spanX && MathF.Abs(facing.Z) > 0.5f) facing = centre.X > 0f ? -Vector3.UnitX : Vector3.UnitX;
        else if (spanX > spanZ && MathF.Abs(facing.X) > 0.5f) facing = -Vector3.UnitZ;
        Props.Add(new PropPlacement(kind, centre, size, facing, IsRound(kind)));
    }

    /// <summary>
    /// The way a prop in cells (minX..maxX, minZ..maxZ) faces: away from a wall right behind it,
    /// otherwise toward the camera (south, −z), which looks at the level from the south.
    /// </summary>
    private Vector3 FacingAt(int minX, int minZ, int maxX, int maxZ)
    {
        // a long prop backs onto a wall along its length only; north of the prop is the row above
        var alongZ = maxZ - minZ > maxX - minX;
        if (!alongZ && WallAlong(minX, maxX, minZ - 1, true)) return -Vector3.UnitZ;
        if (!alongZ && WallAlong(minX, maxX, maxZ + 1, true)) return Vector3.UnitZ;
        var alongX = maxX - minX > maxZ - minZ;
        if (!alongX && WallAlong(minZ, maxZ, minX - 1, false)) return Vector3.UnitX;
        if (!alongX && WallAlong(minZ, maxZ, maxX + 1, false)) return -Vector3.UnitX;
        return -Vector3.UnitZ;
    }

    private bool HasWallBehind(int minX, int minZ, int maxX, int maxZ, Vector3 facing)
    {
        if (facing == -Vector3.UnitZ) return WallAlong(minX, maxX, minZ - 1, true);
        if (facing == Vector3.UnitZ) return WallAlong(minX, maxX, maxZ + 1, true);
        if (facing == Vector3.UnitX) return WallAlong(minZ, maxZ, minX - 1, false);
        return WallAlong(minZ, maxZ, maxX + 1, false);
    }

    /// <summary>Whether every cell of a line next to a prop is wall (a row when <paramref name="row"/>, else a column).</summary>
    private bool WallAlong(int from, int to, int at, bool row)
    {
        for (var i = from; i <= to; i++)
        {
            if (!LevelLegend.IsWallLike(row ? Map[i, at] : Map[at, i])) return false;
        }
        return true;
    }

    private void BuildMarkers()
    {
        var counts = new Dictionary<MarkerKind, int>();
        for (var z = 0; z < Map.Height; z++)
        {
            for (var x = 0; x < Map.Width; x++)
            {
                if (LevelLegend.MarkerOf(Map[x, z]) is not { } kind) continue;
                counts.TryGetValue(kind, out var n);
                counts[kind] = n + 1;
                Markers.Add(new Marker(kind, Map.CellCentre(x, z), n, x, z));
            }
        }
    }
}

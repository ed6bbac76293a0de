using System.Numerics;

namespace Ferrum.Content.Levels;

/// <summary>A rectangle of floor: one piece of ground the bots may pick as an evasion spot.</summary>
public readonly record struct FloorPiece(Vector3 Centre, Vector2 Size, bool Metal, int Area);

/// <summary>An axis-aligned solid box standing on the floor.</summary>
public readonly record struct SolidBox(Vector3 Centre, Vector3 Size);

/// <summary>A horizontal pipe lying on supports, from one end to the other.</summary>
public readonly record struct PipeRun(Vector3 Start, Vector3 End, float Radius);

/// <summary>A vertical storage tank.</summary>
public readonly record struct Tank(Vector3 Centre, float Radius, float Height);

public readonly record struct Marker(MarkerKind Kind, Vector3 Position, int Index);

/// <summary>
/// The solid geometry and markers of a level, worked out from its map: floor cells merged into
/// pieces of at most 3 by 3 cells, walls merged into long boxes, pipe runs, tanks and crates.
/// </summary>
public sealed class LevelLayout
{
    public const int MaxFloorPieceCells = 3;
    public const float CrateHeight = 1.1f;
    public const float CrateStackHeight = 2.2f;
    public const float PipeHeight = 0.55f;
    public const float TankHeight = 6f;

    private LevelLayout(LevelMap map) => Map = map;

    public LevelMap Map { get; }

    public List<FloorPiece> Floors { get; } = [];

    public List<SolidBox> Walls { get; } = [];

    public List<SolidBox> Crates { get; } = [];

    public List<PipeRun> Pipes { get; } = [];

    public List<Tank> Tanks { get; } = [];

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

    public static LevelLayout From(LevelMap map)
    {
        var layout = new LevelLayout(map);
        layout.BuildFloors();
        layout.BuildWalls();
        layout.BuildPipes();
        layout.BuildTanksAndCrates();
        layout.BuildMarkers();
        return layout;
    }

    /// <summary>The floor character under a cell: markers and props stand on the floor of their neighbours.</summary>
    private char FloorUnder(int x, int z)
    {
        var c = Map[x, z];
        var kind = LevelMap.KindOf(c);
        if (kind is CellKind.Void or CellKind.Wall) return ' ';
        if (kind == CellKind.MetalFloor || (kind == CellKind.Floor && LevelMap.MarkerOf(c) is null)) return c;
        Span<char> around = [Map[x - 1, z], Map[x + 1, z], Map[x, z - 1], Map[x, z + 1]];
        var best = '.';
        var bestCount = 0;
        foreach (var candidate in around)
        {
            var ck = LevelMap.KindOf(candidate);
            if (ck is not (CellKind.Floor or CellKind.MetalFloor) || LevelMap.MarkerOf(candidate) is not null) continue;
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
                Floors.Add(new FloorPiece((a + b) * 0.5f, new Vector2(width * cell, depth * cell), f == '=', LevelMap.AreaOf(f)));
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

    private void BuildWalls()
    {
        var w = Map.Width;
        var h = Map.Height;
        var used = new bool[w, h];
        var cell = Map.CellSize;
        for (var z = 0; z < h; z++)
        {
            for (var x = 0; x < w; x++)
            {
                if (used[x, z] || Map[x, z] != '#') continue;
                var width = 1;
                while (x + width < w && !used[x + width, z] && Map[x + width, z] == '#') width++;
                var depth = 1;
                while (z + depth < h && WallRow(used, x, z + depth, width)) depth++;
                for (var dz = 0; dz < depth; dz++)
                {
                    for (var dx = 0; dx < width; dx++) used[x + dx, z + dz] = true;
                }
                var a = Map.CellCentre(x, z);
                var b = Map.CellCentre(x + width - 1, z + depth - 1);
                var centre = (a + b) * 0.5f + new Vector3(0f, Map.WallHeight * 0.5f, 0f);
                Walls.Add(new SolidBox(centre, new Vector3(width * cell, Map.WallHeight, depth * cell)));
            }
        }
    }

    private bool WallRow(bool[,] used, int x, int z, int width)
    {
        for (var dx = 0; dx < width; dx++)
        {
            if (used[x + dx, z] || Map[x + dx, z] != '#') return false;
        }
        return true;
    }

    private void BuildPipes()
    {
        var w = Map.Width;
        var h = Map.Height;
        var used = new bool[w, h];
        var radius = Map.CellSize * 0.3f;
        var lift = new Vector3(0f, PipeHeight, 0f);
        // runs along x first, then what is left along z
        for (var z = 0; z < h; z++)
        {
            for (var x = 0; x < w; x++)
            {
                if (Map[x, z] != 'p' || used[x, z]) continue;
                var length = 1;
                while (Map[x + length, z] == 'p') length++;
                if (length < 2) continue;
                for (var i = 0; i < length; i++) used[x + i, z] = true;
                var half = new Vector3(Map.CellSize * 0.5f, 0f, 0f);
                Pipes.Add(new PipeRun(Map.CellCentre(x, z) - half + lift, Map.CellCentre(x + length - 1, z) + half + lift, radius));
            }
        }
        for (var x = 0; x < w; x++)
        {
            for (var z = 0; z < h; z++)
            {
                if (Map[x, z] != 'p' || used[x, z]) continue;
                var length = 1;
                while (Map[x, z + length] == 'p' && !used[x, z + length]) length++;
                for (var i = 0; i < length; i++) used[x, z + i] = true;
                var half = new Vector3(0f, 0f, Map.CellSize * 0.5f);
                // rows grow toward −z, so the run starts at the northern end
                Pipes.Add(new PipeRun(Map.CellCentre(x, z) + half + lift, Map.CellCentre(x, z + length - 1) - half + lift, radius));
            }
        }
    }

    private void BuildTanksAndCrates()
    {
        var w = Map.Width;
        var h = Map.Height;
        var seen = new bool[w, h];
        var cell = Map.CellSize;
        var stack = new Stack<(int X, int Z)>();
        for (var z = 0; z < h; z++)
        {
            for (var x = 0; x < w; x++)
            {
                var c = Map[x, z];
                if (c is 'c' or 'C')
                {
                    var height = c == 'c' ? CrateHeight : CrateStackHeight;
                    Crates.Add(new SolidBox(Map.CellCentre(x, z) + new Vector3(0f, height * 0.5f, 0f), new Vector3(cell * 0.9f, height, cell * 0.9f)));
                    continue;
                }
                if (c != 'T' || seen[x, z]) continue;
                int minX = x, maxX = x, minZ = z, maxZ = z;
                stack.Push((x, z));
                seen[x, z] = true;
                while (stack.Count > 0)
                {
                    var (cx, cz) = stack.Pop();
                    minX = Math.Min(minX, cx);
                    maxX = Math.Max(maxX, cx);
                    minZ = Math.Min(minZ, cz);
                    maxZ = Math.Max(maxZ, cz);
                    foreach (var (nx, nz) in new[] { (cx + 1, cz), (cx - 1, cz), (cx, cz + 1), (cx, cz - 1) })
                    {
                        if (nx < 0 || nz < 0 || nx >= w || nz >= h || seen[nx, nz] || Map[nx, nz] != 'T') continue;
                        seen[nx, nz] = true;
                        stack.Push((nx, nz));
                    }
                }
                var centre = (Map.CellCentre(minX, minZ) + Map.CellCentre(maxX, maxZ)) * 0.5f;
                var size = Math.Min(maxX - minX + 1, maxZ - minZ + 1) * cell;
                Tanks.Add(new Tank(centre, size * 0.47f, TankHeight));
            }
        }
    }

    private void BuildMarkers()
    {
        var counts = new Dictionary<MarkerKind, int>();
        for (var z = 0; z < Map.Height; z++)
        {
            for (var x = 0; x < Map.Width; x++)
            {
                if (LevelMap.MarkerOf(Map[x, z]) is not { } kind) continue;
                counts.TryGetValue(kind, out var n);
                counts[kind] = n + 1;
                Markers.Add(new Marker(kind, Map.CellCentre(x, z), n));
            }
        }
    }
}

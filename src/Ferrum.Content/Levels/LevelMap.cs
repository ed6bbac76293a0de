using System.Globalization;
using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Content.Levels;

/// <summary>What one cell of a level map holds.</summary>
public enum CellKind
{
    Void,
    Floor,
    MetalFloor,
    Wall,
    Tank,
    Pipe,
    Crate,
    CrateStack,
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

/// <summary>
/// A level as a person writes it: a header of <c>key: value</c> lines, comment lines starting
/// with <c>#</c> before the map, then <c>map:</c> and one character per cell. The top row is the
/// north edge (+z) and the left column the west edge (−x); the map is centred on the origin.
/// </summary>
public sealed class LevelMap
{
    private readonly char[][] _rows;

    private LevelMap(string name, char[][] rows, float cellSize, float wallHeight, Vector3 lightDirection)
    {
        Name = name;
        _rows = rows;
        CellSize = cellSize;
        WallHeight = wallHeight;
        LightDirection = lightDirection;
        Height = rows.Length;
        Width = rows.Length == 0 ? 0 : rows[0].Length;
    }

    public string Name { get; }

    /// <summary>Edge length of one cell in metres.</summary>
    public float CellSize { get; }

    public float WallHeight { get; }

    /// <summary>Direction the sunlight travels (from the sky toward the floor).</summary>
    public Vector3 LightDirection { get; }

    public int Width { get; }

    public int Height { get; }

    public char this[int column, int row] => column < 0 || row < 0 || column >= Width || row >= Height ? ' ' : _rows[row][column];

    /// <summary>World centre of a cell, on the floor (y = 0).</summary>
    public Vector3 CellCentre(int column, int row) =>
        new((column - Width * 0.5f + 0.5f) * CellSize, 0f, (Height - 1 - row - Height * 0.5f + 0.5f) * CellSize);

    public static CellKind KindOf(char c) => c switch
    {
        ' ' => CellKind.Void,
        '#' => CellKind.Wall,
        'T' => CellKind.Tank,
        'p' => CellKind.Pipe,
        'c' => CellKind.Crate,
        'C' => CellKind.CrateStack,
        '=' => CellKind.MetalFloor,
        _ => CellKind.Floor,
    };

    public static MarkerKind? MarkerOf(char c) => c switch
    {
        'S' => MarkerKind.Spawn,
        'R' => MarkerKind.RedSpawn,
        'B' => MarkerKind.BlueSpawn,
        'w' => MarkerKind.Waypoint,
        'r' => MarkerKind.RedFlagBase,
        'b' => MarkerKind.BlueFlagBase,
        'K' => MarkerKind.CameraSpawn,
        _ => null,
    };

    /// <summary>Navigation area of a floor character: 1..3 for area_1..area_3, 0 for plain walkable floor.</summary>
    public static int AreaOf(char c) => c is >= '1' and <= '3' ? c - '0' : 0;

    private static bool IsKnown(char c) => c is ' ' or '.' or '=' or '#' or 'T' or 'p' or 'c' or 'C' or '1' or '2' or '3'
        || MarkerOf(c) is not null;

    /// <summary>
    /// Reads a map. Problems (ragged rows, unknown characters, bad header values) are logged and
    /// mended: short rows are padded with nothing, unknown characters become floor.
    /// </summary>
    public static LevelMap Parse(string name, string text)
    {
        var cellSize = 1.25f;
        var wallHeight = 4f;
        var light = Vector3.Normalize(new Vector3(0.5f, -1f, 0.3f));
        var rows = new List<string>();
        var inMap = false;
        foreach (var rawLine in text.Replace("\r", "").Split('\n'))
        {
            if (!inMap)
            {
                var line = rawLine.Trim();
                if (line.Length == 0 || line[0] == '#') continue;
                if (line == "map:")
                {
                    inMap = true;
                    continue;
                }
                var colon = line.IndexOf(':');
                if (colon < 0)
                {
                    Log.Error($"Level {name}: header line '{line}' is not 'key: value'");
                    continue;
                }
                var key = line[..colon].Trim();
                var value = line[(colon + 1)..].Trim();
                switch (key)
                {
                    case "cell":
                        cellSize = ReadFloat(name, key, value, cellSize, 0.25f, 10f);
                        break;
                    case "wall_height":
                        wallHeight = ReadFloat(name, key, value, wallHeight, 0.5f, 50f);
                        break;
                    case "light":
                        light = ReadDirection(name, value, light);
                        break;
                    default:
                        Log.Error($"Level {name}: unknown header key '{key}'");
                        break;
                }
                continue;
            }
            rows.Add(rawLine.TrimEnd());
        }
        while (rows.Count > 0 && rows[^1].Length == 0) rows.RemoveAt(rows.Count - 1);
        if (!inMap || rows.Count == 0) Log.Error($"Level {name}: no 'map:' section");

        var width = 0;
        foreach (var r in rows) width = Math.Max(width, r.Length);
        var grid = new char[rows.Count][];
        var ragged = false;
        var unknown = new HashSet<char>();
        for (var z = 0; z < rows.Count; z++)
        {
            if (rows[z].Length != width) ragged = true;
            grid[z] = rows[z].PadRight(width).ToCharArray();
            for (var x = 0; x < width; x++)
            {
                if (IsKnown(grid[z][x])) continue;
                unknown.Add(grid[z][x]);
                grid[z][x] = '.';
            }
        }
        if (ragged) Log.Error($"Level {name}: rows have different lengths; short rows were padded with empty cells");
        if (unknown.Count > 0) Log.Error($"Level {name}: unknown map characters '{string.Concat(unknown)}' were read as floor");
        return new LevelMap(name, grid, cellSize, wallHeight, light);
    }

    private static float ReadFloat(string level, string key, string value, float fallback, float min, float max)
    {
        if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max) return v;
        Log.Error($"Level {level}: '{key}' must be a number from {min} to {max}, got '{value}'");
        return fallback;
    }

    private static Vector3 ReadDirection(string level, string value, Vector3 fallback)
    {
        var parts = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 3
            && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
            && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var z)
            && y < 0f)
        {
            return Vector3.Normalize(new Vector3(x, y, z));
        }
        Log.Error($"Level {level}: 'light' must be three numbers with a negative y, got '{value}'");
        return fallback;
    }
}

using System.Globalization;
using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Content.Levels;

/// <summary>
/// A level as a person writes it: a header of <c>key: value</c> lines, comment lines starting
/// with <c>#</c> before the map, then <c>map:</c> and one character per cell (the characters of
/// <see cref="LevelLegend"/>). The top row is the north edge (+z) and the left column the west
/// edge (−x); the map is centred on the origin.
/// <para>
/// A map is read whole or refused with one line naming the map, the row (the line of the file,
/// counted from 1) and the column (from 1): unknown characters, rows of different lengths, a map
/// larger than <see cref="MaxColumns"/> × <see cref="MaxRows"/>, header values out of range,
/// a map without a spawn, a door that does not sit between two walls with floor on both sides.
/// </para>
/// </summary>
public sealed class LevelMap
{
    /// <summary>Widest map read, in cells (200 m at the usual 1.25 m cell).</summary>
    public const int MaxColumns = 160;

    /// <summary>Deepest map read, in cells.</summary>
    public const int MaxRows = 160;

    /// <summary>Longest map text read, in characters: room for the largest map and its comments.</summary>
    public const int MaxTextLength = 256 * 1024;

    /// <summary>Widest door, in cells.</summary>
    public const int MaxDoorCells = 4;

    public const float MinCellSize = 0.5f;
    public const float MaxCellSize = 4f;
    public const float MinWallHeight = 2f;
    public const float MaxWallHeight = 12f;

    private readonly char[][] _rows;
    private readonly int _firstRowLine;

    private LevelMap(string name, char[][] rows, int firstRowLine, float cellSize, float wallHeight, Vector3 lightDirection, string kit)
    {
        Name = name;
        _rows = rows;
        _firstRowLine = firstRowLine;
        CellSize = cellSize;
        WallHeight = wallHeight;
        LightDirection = lightDirection;
        Kit = kit;
        Height = rows.Length;
        Width = rows.Length == 0 ? 0 : rows[0].Length;
    }

    public string Name { get; }

    /// <summary>Edge length of one cell in metres.</summary>
    public float CellSize { get; }

    public float WallHeight { get; }

    /// <summary>Direction the key light travels (from above toward the floor).</summary>
    public Vector3 LightDirection { get; }

    /// <summary>Name of the visual kit the header chose (materials, light, props); "bare" without one.</summary>
    public string Kit { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The character of a cell; outside the map, nothing (a space).</summary>
    public char this[int column, int row] => column < 0 || row < 0 || column >= Width || row >= Height ? ' ' : _rows[row][column];

    /// <summary>World centre of a cell, on the floor (y = 0).</summary>
    public Vector3 CellCentre(int column, int row) =>
        new((column - Width * 0.5f + 0.5f) * CellSize, 0f, (Height - 1 - row - Height * 0.5f + 0.5f) * CellSize);

    /// <summary>The cell holding a world point (may lie outside the map).</summary>
    public (int Column, int Row) CellAt(Vector3 p) =>
        ((int)MathF.Floor(p.X / CellSize + Width * 0.5f), (int)MathF.Floor(Height * 0.5f - p.Z / CellSize));

    /// <summary>The line of the map's file a map row was read from (counted from 1), for messages.</summary>
    public int LineOf(int row) => _firstRowLine + row;

    /// <summary>"Level map 'NAME', row R, column C: WHAT", the one line a problem at a cell is told in.</summary>
    public string Problem(int row, int column, string what) => Refusal(Name, LineOf(row), column + 1, what);

    private static string Refusal(string name, int line, int column, string what) =>
        string.Create(CultureInfo.InvariantCulture, $"Level map '{name}', row {line}, column {column}: {what}");

    /// <summary>Reads a map; null (after one error line naming the map, row and column) when it is refused.</summary>
    public static LevelMap? Parse(string name, string text)
    {
        if (TryParse(name, text, out var map, out var error)) return map;
        Log.Error(error);
        return null;
    }

    /// <summary>Reads a map, or says in one line why it is refused.</summary>
    public static bool TryParse(string name, string? text, out LevelMap map, out string error)
    {
        map = null!;
        text ??= "";
        if (text.Length > MaxTextLength)
        {
            error = Refusal(name, 1, 1, $"the map text is {text.Length} characters long; at most {MaxTextLength} are read");
            return false;
        }

        var cellSize = 1.25f;
        var wallHeight = 4f;
        var light = Vector3.Normalize(new Vector3(0.5f, -1f, 0.3f));
        var kit = LevelKits.DefaultName;
        var rows = new List<char[]>();
        var firstRowLine = 0;
        var width = -1;
        var line = 0;
        var inMap = false;
        var start = 0;
        // PERF: one line at a time, so a huge or ragged text is refused before anything big is made
        while (start <= text.Length)
        {
            var end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            var raw = text.AsSpan(start, end - start);
            start = end + 1;
            line++;
            if (raw.Length > 0 && raw[^1] == '\r') raw = raw[..^1];
            if (!inMap)
            {
                var trimmed = raw.Trim();
                if (trimmed.Length == 0 || trimmed[0] == '#') continue;
                if (trimmed.SequenceEqual("map:"))
                {
                    inMap = true;
                    firstRowLine = line + 1;
                    continue;
                }
                if (!ReadHeader(name, line, raw, ref cellSize, ref wallHeight, ref light, ref kit, out error)) return false;
                continue;
            }

            var row = raw.TrimEnd();
            if (row.Length == 0)
            {
                // blank lines may only close the map
                if (RestIsBlank(text, start)) break;
                error = Refusal(name, line, 1, "an empty row inside the map");
                return false;
            }
            if (row.Length > MaxColumns)
            {
                error = Refusal(name, line, MaxColumns + 1, $"the row is longer than {MaxColumns} cells");
                return false;
            }
            if (rows.Count == MaxRows)
            {
                error = Refusal(name, line, 1, $"the map has more than {MaxRows} rows");
                return false;
            }
            if (width < 0) width = row.Length;
            else if (row.Length != width)
            {
                error = Refusal(name, line, Math.Min(row.Length, width) + 1,
                    $"the row has {row.Length} cells where the first row has {width} (every row must be as long)");
                return false;
            }
            for (var x = 0; x < row.Length; x++)
            {
                if (LevelLegend.Find(row[x]) is not null) continue;
                error = Refusal(name, line, x + 1, $"unknown map character '{Printable(row[x])}'");
                return false;
            }
            rows.Add(row.ToArray());
        }
        if (!inMap || rows.Count == 0)
        {
            error = Refusal(name, line, 1, inMap ? "the map has no rows after 'map:'" : "there is no 'map:' line");
            return false;
        }

        map = new LevelMap(name, [.. rows], firstRowLine, cellSize, wallHeight, light, kit);
        return map.CheckMarkers(out error) && map.CheckDoors(out error);
    }

    private static bool RestIsBlank(string text, int from)
    {
        for (var i = from; i < text.Length; i++)
        {
            if (!char.IsWhiteSpace(text[i])) return false;
        }
        return true;
    }

    private static string Printable(char c) => char.IsControl(c) || char.IsSurrogate(c) ? $"\\u{(int)c:x4}" : c.ToString();

    private static bool ReadHeader(string name, int line, ReadOnlySpan<char> raw, ref float cellSize, ref float wallHeight, ref Vector3 light,
        ref string kit, out string error)
    {
        error = "";
        var colon = raw.IndexOf(':');
        var column = raw.Length - raw.TrimStart().Length + 1;
        if (colon < 0)
        {
            error = Refusal(name, line, column, "a header line must be 'key: value' (or a comment starting with #)");
            return false;
        }
        var key = raw[..colon].Trim().ToString();
        var valueSpan = raw[(colon + 1)..];
        var valueColumn = colon + 2 + (valueSpan.Length - valueSpan.TrimStart().Length);
        var value = valueSpan.Trim().ToString();
        switch (key)
        {
            case "cell":
                return ReadNumber(name, line, valueColumn, key, value, MinCellSize, MaxCellSize, ref cellSize, out error);
            case "wall_height":
                return ReadNumber(name, line, valueColumn, key, value, MinWallHeight, MaxWallHeight, ref wallHeight, out error);
            case "light":
                if (TryDirection(value, out var direction))
                {
                    light = direction;
                    return true;
                }
                error = Refusal(name, line, valueColumn, $"'light' must be three finite numbers with a negative y (a light from above), not '{value}'");
                return false;
            case "kit":
                if (LevelKits.IsKnown(value))
                {
                    kit = value;
                    return true;
                }
                error = Refusal(name, line, valueColumn, $"unknown kit '{value}' (known: {string.Join(", ", LevelKits.Names)})");
                return false;
            default:
                error = Refusal(name, line, column, $"unknown header key '{key}' (known: cell, wall_height, light, kit)");
                return false;
        }
    }

    private static bool ReadNumber(string name, int line, int column, string key, string value, float min, float max, ref float result, out string error)
    {
        error = "";
        if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max)
        {
            result = v;
            return true;
        }
        error = Refusal(name, line, column, string.Create(CultureInfo.InvariantCulture, $"'{key}' must be a number from {min} to {max}, not '{value}'"));
        return false;
    }

    private static bool TryDirection(string value, out Vector3 direction)
    {
        direction = default;
        var parts = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 3) return false;
        Span<float> v = stackalloc float[3];
        for (var i = 0; i < 3; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i]) || MathF.Abs(v[i]) > 1000f) return false;
        }
        var d = new Vector3(v[0], v[1], v[2]);
        // a light that comes from below, or hardly from above, would leave every floor dark
        if (d.Y >= 0f || d.LengthSquared() < 1e-6f) return false;
        direction = Vector3.Normalize(d);
        return direction.Y < -0.05f;
    }

    /// <summary>At least one spawn; at most one of each flag base and camera spawn, and flag bases in pairs.</summary>
    private bool CheckMarkers(out string error)
    {
        error = "";
        var spawns = 0;
        (int Row, int Column)? red = null, blue = null, camera = null;
        for (var z = 0; z < Height; z++)
        {
            for (var x = 0; x < Width; x++)
            {
                switch (LevelLegend.MarkerOf(_rows[z][x]))
                {
                    case MarkerKind.Spawn or MarkerKind.RedSpawn or MarkerKind.BlueSpawn:
                        spawns++;
                        break;
                    case MarkerKind.RedFlagBase:
                        if (red is not null)
                        {
                            error = Problem(z, x, $"a second red flag base (the first is at row {LineOf(red.Value.Row)}, column {red.Value.Column + 1})");
                            return false;
                        }
                        red = (z, x);
                        break;
                    case MarkerKind.BlueFlagBase:
                        if (blue is not null)
                        {
                            error = Problem(z, x, $"a second blue flag base (the first is at row {LineOf(blue.Value.Row)}, column {blue.Value.Column + 1})");
                            return false;
                        }
                        blue = (z, x);
                        break;
                    case MarkerKind.CameraSpawn:
                        if (camera is not null)
                        {
                            error = Problem(z, x, "a second camera spawn");
                            return false;
                        }
                        camera = (z, x);
                        break;
                }
            }
        }
        if (spawns == 0)
        {
            error = Problem(0, 0, "the map has no spawn (S, R or B)");
            return false;
        }
        if ((red is null) != (blue is null))
        {
            var (row, column) = red ?? blue!.Value;
            error = Problem(row, column, red is null ? "a blue flag base without a red one" : "a red flag base without a blue one");
            return false;
        }
        return true;
    }

    /// <summary>Every door is a row of at most <see cref="MaxDoorCells"/> D between two walls, with floor on both sides.</summary>
    private bool CheckDoors(out string error)
    {
        error = "";
        for (var z = 0; z < Height; z++)
        {
            for (var x = 0; x < Width; x++)
            {
                if (_rows[z][x] != 'D') continue;
                // only the first cell of each door (its west or north end) is looked at
                if (this[x - 1, z] == 'D' || this[x, z - 1] == 'D') continue;
                if (!TryFindDoor(x, z, out _, out var problem))
                {
                    error = Problem(z, x, problem);
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>
    /// The door whose west or north end is the cell (column, row): its cells and its axis. A door
    /// across x (in a wall that runs east to west) has walls at its west and east ends and floor to
    /// its north and south; a door across z the other way round.
    /// </summary>
    internal bool TryFindDoor(int column, int row, out (int Column, int Row, int Length, bool AlongX) door, out string problem)
    {
        door = default;
        problem = "";
        var alongX = 1;
        while (this[column + alongX, row] == 'D') alongX++;
        var alongZ = 1;
        while (this[column, row + alongZ] == 'D') alongZ++;
        if (alongX > 1 && alongZ > 1)
        {
            problem = "doors must be a single row of D, not a block";
            return false;
        }
        var isAlongX = alongX > 1 || (alongZ == 1 && LevelLegend.IsWallLike(this[column - 1, row]) && LevelLegend.IsWallLike(this[column + 1, row]));
        var length = isAlongX ? alongX : alongZ;
        if (length > MaxDoorCells)
        {
            problem = $"the door is {length} cells wide; at most {MaxDoorCells}";
            return false;
        }
        // the wall it slides into, at both ends
        var (endA, endB) = isAlongX ? (this[column - 1, row], this[column + length, row]) : (this[column, row - 1], this[column, row + length]);
        if (!LevelLegend.IsWallLike(endA) || !LevelLegend.IsWallLike(endB))
        {
            problem = "the door leads nowhere: it must sit in a wall, with wall at both of its ends";
            return false;
        }
        for (var i = 0; i < length; i++)
        {
            var (x, z) = isAlongX ? (column + i, row) : (column, row + i);
            var (sideA, sideB) = isAlongX ? (this[x, z - 1], this[x, z + 1]) : (this[x - 1, z], this[x + 1, z]);
            if (LevelLegend.KindOf(sideA) is CellKind.Floor or CellKind.MetalFloor && LevelLegend.KindOf(sideB) is CellKind.Floor or CellKind.MetalFloor) continue;
            problem = "the door leads nowhere: it needs walkable floor on both of its sides";
            return false;
        }
        door = (column, row, length, isAlongX);
        return true;
    }
}

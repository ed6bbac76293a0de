using System.Numerics;
using System.Runtime.CompilerServices;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Navigation;

/// <summary>
/// A navigation mesh kept as a grid of square cells seen from above. Each cell is either not
/// walkable or walkable at a height and in a named area. Areas have traversal costs (metres walked
/// are multiplied by them) that can change at any time and apply to every agent on the mesh.
/// Built by <see cref="Build"/> from floor rectangles and obstacle footprints, eroded by the
/// agents' radius so that an agent's centre may stand on any walkable cell.
/// Queries (paths, sampling, ray casts) use buffers owned by the mesh: one query at a time, on the
/// main thread, and no allocation once the buffers have grown.
/// </summary>
public sealed partial class NavMesh
{
    /// <summary>Name of the default area (index 0).</summary>
    public const string WalkableArea = "Walkable";

    /// <summary>Most areas a mesh can have (areas are bits of a mask).</summary>
    public const int MaxAreas = 32;

    /// <summary>Mask of every area.</summary>
    public const int AllAreas = -1;

    /// <summary>Smallest traversal cost accepted (the search needs positive costs).</summary>
    public const float MinAreaCost = 0.01f;

    internal const byte NotWalkable = 255;

    // Neighbour directions: four sides, then four diagonals.
    internal static readonly int[] DirX = [1, -1, 0, 0, 1, -1, 1, -1];
    internal static readonly int[] DirZ = [0, 0, 1, -1, 1, 1, -1, -1];

    private readonly byte[] _area;
    private readonly float[] _height;
    private readonly byte[] _links;
    private readonly int[] _component;
    private readonly int[] _neighbourOffset = new int[8];
    private readonly string[] _areaNames = new string[MaxAreas];
    private readonly float[] _areaCosts = new float[MaxAreas];
    private int _areaCount;
    private int _landmarkCount;
    private float[] _landmarkDistance = new float[1];

    private NavMesh(Vector2 origin, int width, int depth, float cellSize, NavMeshBuildSettings settings)
    {
        Origin = origin;
        Width = width;
        Depth = depth;
        CellSize = cellSize;
        AgentRadius = settings.AgentRadius;
        MaxClimb = settings.MaxClimb;
        var n = width * depth;
        _area = new byte[n];
        _height = new float[n];
        _links = new byte[n];
        _component = new int[n];
        Array.Fill(_area, NotWalkable);
        for (var d = 0; d < 8; d++) _neighbourOffset[d] = DirZ[d] * width + DirX[d];
        DefineArea(WalkableArea);
        for (var i = 0; i < settings.Areas.Count; i++) DefineArea(settings.Areas[i]);
        _search = new SearchBuffers(n);
    }

    /// <summary>World (x, z) of the grid's lower corner.</summary>
    public Vector2 Origin { get; }

    /// <summary>Cells along x.</summary>
    public int Width { get; }

    /// <summary>Cells along z.</summary>
    public int Depth { get; }

    /// <summary>Edge of a cell in metres.</summary>
    public float CellSize { get; }

    /// <summary>Radius the mesh was eroded by.</summary>
    public float AgentRadius { get; }

    /// <summary>Largest step between neighbouring cells that agents take.</summary>
    public float MaxClimb { get; }

    /// <summary>Walkable cells in the grid.</summary>
    public int WalkableCellCount { get; private set; }

    /// <summary>
    /// How far (horizontally) the start and end of a path query may lie from the mesh and still be
    /// snapped onto it; farther and the path is invalid.
    /// </summary>
    public float QuerySnapDistance { get; set; } = 1f;

    /// <summary>How far above or below the mesh the start and end of a path query may lie.</summary>
    public float QueryHeightTolerance { get; set; } = 2f;

    /// <summary>Increases whenever a traversal cost changes (drawing and caches compare it).</summary>
    public int CostVersion { get; private set; }

    /// <summary>Number of defined areas: "Walkable", then those the build settings name, then any other a floor used.</summary>
    public int AreaCount => _areaCount;

    // ---------------------------------------------------------------- areas

    /// <summary>Index of a named area, or -1 when the mesh has none of that name.</summary>
    public int GetAreaIndex(string name)
    {
        for (var i = 0; i < _areaCount; i++)
        {
            if (string.Equals(_areaNames[i], name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    /// <summary>Name of an area, or an empty text for an unknown index.</summary>
    public string GetAreaName(int index) => (uint)index < (uint)_areaCount ? _areaNames[index] : "";

    /// <summary>Mask with the bit of one named area (0 when unknown).</summary>
    public int GetAreaMask(string name)
    {
        var i = GetAreaIndex(name);
        return i < 0 ? 0 : 1 << i;
    }

    /// <summary>Traversal cost of an area (1 by default); 1 with an error for an unknown area.</summary>
    public float GetAreaCost(int index)
    {
        if ((uint)index < (uint)_areaCount) return _areaCosts[index];
        Log.Error($"Navigation area {index} does not exist");
        return 1f;
    }

    /// <inheritdoc cref="GetAreaCost(int)"/>
    public float GetAreaCost(string name)
    {
        var i = GetAreaIndex(name);
        if (i >= 0) return _areaCosts[i];
        Log.Error($"Navigation area \"{name}\" does not exist");
        return 1f;
    }

    /// <summary>
    /// Sets the traversal cost of an area for every agent on the mesh. Costs below
    /// <see cref="MinAreaCost"/> (or not a number) are refused with an error and the cost stays.
    /// </summary>
    public void SetAreaCost(int index, float cost)
    {
        if ((uint)index >= (uint)_areaCount)
        {
            Log.Error($"Navigation area {index} does not exist");
            return;
        }
        if (!(cost >= MinAreaCost) || float.IsInfinity(cost))
        {
            Log.Error($"Navigation area cost {cost} for \"{_areaNames[index]}\" refused: costs must be at least {MinAreaCost}");
            return;
        }
        if (_areaCosts[index] == cost) return;
        _areaCosts[index] = cost;
        CostVersion++;
    }

    /// <inheritdoc cref="SetAreaCost(int, float)"/>
    public void SetAreaCost(string name, float cost)
    {
        var i = GetAreaIndex(name);
        if (i < 0)
        {
            Log.Error($"Navigation area \"{name}\" does not exist");
            return;
        }
        SetAreaCost(i, cost);
    }

    private int DefineArea(string name)
    {
        var existing = GetAreaIndex(name);
        if (existing >= 0) return existing;
        if (_areaCount == MaxAreas)
        {
            Log.Error($"Navigation area \"{name}\" not added: a mesh has at most {MaxAreas} areas; using \"{WalkableArea}\"");
            return 0;
        }
        _areaNames[_areaCount] = name;
        _areaCosts[_areaCount] = 1f;
        return _areaCount++;
    }

    // ---------------------------------------------------------------- cells

    public int CellIndex(int x, int z) => z * Width + x;

    /// <summary>Index of the cell under a world point, or -1 outside the grid.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int CellAt(Vector3 point)
    {
        var gx = (int)MathF.Floor((point.X - Origin.X) / CellSize);
        var gz = (int)MathF.Floor((point.Z - Origin.Y) / CellSize);
        if ((uint)gx >= (uint)Width || (uint)gz >= (uint)Depth) return -1;
        return gz * Width + gx;
    }

    /// <summary>Area index of a cell, or -1 when it is not walkable.</summary>
    public int GetCellArea(int cell) => (uint)cell < (uint)_area.Length && _area[cell] != NotWalkable ? _area[cell] : -1;

    public bool IsWalkable(int cell) => (uint)cell < (uint)_area.Length && _area[cell] != NotWalkable;

    /// <summary>Floor height of a walkable cell (0 for others).</summary>
    public float GetCellHeight(int cell) => (uint)cell < (uint)_area.Length ? _height[cell] : 0f;

    /// <summary>World centre of a cell on its floor.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3 GetCellCenter(int cell)
    {
        var x = cell % Width;
        var z = cell / Width;
        return new Vector3(Origin.X + (x + 0.5f) * CellSize, _height[cell], Origin.Y + (z + 0.5f) * CellSize);
    }

    /// <summary>Connected region a walkable cell belongs to over all areas (-1 for others).</summary>
    public int GetCellRegion(int cell) => (uint)cell < (uint)_component.Length ? _component[cell] : -1;

    // ---------------------------------------------------------------- sampling

    /// <summary>
    /// The closest point of the mesh (in <paramref name="areaMask"/>) to <paramref name="point"/> within
    /// <paramref name="maxDistance"/>: the point itself dropped onto the floor when it is over a walkable
    /// cell, otherwise the nearest point of the nearest walkable cell.
    /// </summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out NavMeshHit hit, int areaMask = AllAreas)
    {
        var cell = Nearest(point, maxDistance, maxDistance, areaMask, useSpatialDistance: true, out var position, out var distance);
        if (cell < 0)
        {
            hit = new NavMeshHit(false, point, float.PositiveInfinity, -1);
            return false;
        }
        hit = new NavMeshHit(true, position, distance, _area[cell]);
        return true;
    }

    /// <summary>
    /// Where a path query from or to <paramref name="point"/> begins or ends: the point dropped onto the
    /// mesh exactly as <see cref="CalculatePath(Vector3, Vector3, int, NavPath)"/> does, and the region
    /// (island) it lies in. False when the point is too far off the mesh, so a path to it is invalid.
    /// A complete path between two such points is never shorter than the straight line between them.
    /// </summary>
    public bool TryGetPathEndpoint(Vector3 point, int areaMask, out Vector3 onMesh, out int region)
    {
        region = -1;
        onMesh = point;
        if (areaMask == 0 || !IsFinite(point)) return false;
        var cell = Nearest(point, QuerySnapDistance, QueryHeightTolerance, areaMask, useSpatialDistance: false, out onMesh, out _);
        if (cell < 0) return false;
        region = _component[cell];
        return true;
    }

    /// <summary>
    /// The walkable cell nearest to a point: horizontally within <paramref name="maxHorizontal"/>
    /// and vertically within <paramref name="maxVertical"/>; -1 when none.
    /// </summary>
    // PERF: looks only at the square of cells that can be within reach
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Nearest(Vector3 point, float maxHorizontal, float maxVertical, int areaMask, bool useSpatialDistance, out Vector3 position, out float distance)
    {
        position = point;
        distance = float.PositiveInfinity;
        if (!(maxHorizontal >= 0f) || Width == 0) return -1;
        var cs = CellSize;
        var gx = (point.X - Origin.X) / cs;
        var gz = (point.Z - Origin.Y) / cs;
        var own = CellAt(point);
        if (IsInMask(own, areaMask) && MathF.Abs(_height[own] - point.Y) <= maxVertical && (!useSpatialDistance || MathF.Abs(_height[own] - point.Y) <= maxHorizontal))
        {
            // right over the mesh: just drop onto the floor
            position = new Vector3(point.X, _height[own], point.Z);
            distance = MathF.Abs(point.Y - _height[own]);
            return own;
        }
        var reach = Math.Min(MathF.Ceiling(maxHorizontal / cs) + 1f, Math.Max(Width, Depth));
        var x0 = Math.Max(0, (int)MathF.Floor(gx - reach));
        var x1 = Math.Min(Width - 1, (int)MathF.Floor(gx + reach));
        var z0 = Math.Max(0, (int)MathF.Floor(gz - reach));
        var z1 = Math.Min(Depth - 1, (int)MathF.Floor(gz + reach));
        var best = -1;
        var bestScore = float.PositiveInfinity;
        var inset = cs * 0.001f;
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var c = z * Width + x;
                var a = _area[c];
                if (a == NotWalkable || (areaMask & (1 << a)) == 0) continue;
                var minX = Origin.X + x * cs;
                var minZ = Origin.Y + z * cs;
                var px = Math.Clamp(point.X, minX + inset, minX + cs - inset);
                var pz = Math.Clamp(point.Z, minZ + inset, minZ + cs - inset);
                var dx = px - point.X;
                var dz = pz - point.Z;
                var dy = _height[c] - point.Y;
                var horizontal = dx * dx + dz * dz;
                if (horizontal > maxHorizontal * maxHorizontal || MathF.Abs(dy) > maxVertical) continue;
                var score = useSpatialDistance ? horizontal + dy * dy : horizontal + dy * dy * 0.01f;
                if (useSpatialDistance && score > maxHorizontal * maxHorizontal) continue;
                if (score < bestScore)
                {
                    bestScore = score;
                    best = c;
                    position = new Vector3(px, _height[c], pz);
                }
            }
        }
        if (best >= 0) distance = Vector3.Distance(point, position);
        return best;
    }

    // ---------------------------------------------------------------- ray cast

    /// <summary>
    /// Walks the mesh in a straight line from <paramref name="from"/> toward <paramref name="to"/>
    /// (seen from above). True when the line leaves the mesh (or <paramref name="areaMask"/>) on the
    /// way; the hit is then the last point on the mesh. False when the whole line stays on it, with
    /// the hit at the end. A start off the mesh is a hit at the start.
    /// </summary>
    public bool Raycast(Vector3 from, Vector3 to, out NavMeshHit hit, int areaMask = AllAreas)
    {
        var start = CellAt(from);
        if (!IsInMask(start, areaMask))
        {
            hit = new NavMeshHit(true, from, 0f, -1);
            return true;
        }
        var clear = WalkLine(from, to, areaMask, out var t, out var lastCell);
        var p = Vector3.Lerp(from, to, clear ? 1f : t);
        p.Y = _height[lastCell];
        hit = new NavMeshHit(!clear, p, Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(p.X, p.Z)), _area[lastCell]);
        return !clear;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool IsInMask(int cell, int areaMask) =>
        (uint)cell < (uint)_area.Length && _area[cell] != NotWalkable && (areaMask & (1 << _area[cell])) != 0;

    /// <summary>
    /// Visits every cell the segment a→b touches (both cells where it crosses a corner). False at the
    /// first cell that is off the mesh, outside <paramref name="areaMask"/> or a step too high, with
    /// <paramref name="blockedAt"/> the fraction of the segment where it was entered.
    /// </summary>
    // PERF: integer grid walk (Amanatides–Woo), no allocation
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool WalkLine(Vector3 a, Vector3 b, int areaMask, out float blockedAt, out int lastCell)
    {
        var cs = CellSize;
        var ax = (a.X - Origin.X) / cs;
        var az = (a.Z - Origin.Y) / cs;
        var bx = (b.X - Origin.X) / cs;
        var bz = (b.Z - Origin.Y) / cs;
        var ix = (int)MathF.Floor(ax);
        var iz = (int)MathF.Floor(az);
        var jx = (int)MathF.Floor(bx);
        var jz = (int)MathF.Floor(bz);
        var dx = bx - ax;
        var dz = bz - az;
        var stepX = dx > 0f ? 1 : dx < 0f ? -1 : 0;
        var stepZ = dz > 0f ? 1 : dz < 0f ? -1 : 0;
        var tDeltaX = stepX != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        var tDeltaZ = stepZ != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        var tMaxX = stepX > 0 ? (ix + 1 - ax) * tDeltaX : stepX < 0 ? (ax - ix) * tDeltaX : float.PositiveInfinity;
        var tMaxZ = stepZ > 0 ? (iz + 1 - az) * tDeltaZ : stepZ < 0 ? (az - iz) * tDeltaZ : float.PositiveInfinity;
        var current = ix >= 0 && ix < Width && iz >= 0 && iz < Depth ? iz * Width + ix : -1;
        lastCell = current;
        blockedAt = 0f;
        if (!IsInMask(current, areaMask)) return false;
        var guard = Math.Abs(jx - ix) + Math.Abs(jz - iz) + 2;
        while ((ix != jx || iz != jz) && guard-- > 0)
        {
            float t;
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f)
            {
                // through a corner: both side cells must be passable, or the line squeezes past a wall's edge
                t = tMaxX;
                if (t > 1f) break;
                if (!Passable(current, ix + stepX, iz, areaMask) || !Passable(current, ix, iz + stepZ, areaMask))
                {
                    blockedAt = t;
                    return false;
                }
                ix += stepX;
                iz += stepZ;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                t = tMaxX;
                if (t > 1f) break;
                ix += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                t = tMaxZ;
                if (t > 1f) break;
                iz += stepZ;
                tMaxZ += tDeltaZ;
            }
            if (!Passable(current, ix, iz, areaMask))
            {
                blockedAt = t;
                return false;
            }
            current = iz * Width + ix;
            lastCell = current;
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Passable(int from, int x, int z, int areaMask)
    {
        if ((uint)x >= (uint)Width || (uint)z >= (uint)Depth) return false;
        var c = z * Width + x;
        var a = _area[c];
        if (a == NotWalkable || (areaMask & (1 << a)) == 0) return false;
        return MathF.Abs(_height[c] - _height[from]) <= MaxClimb;
    }

    // ---------------------------------------------------------------- building

    /// <summary>
    /// Builds a mesh from floors and obstacles. A cell is walkable when its centre lies on a floor
    /// (the highest floor there; at equal heights the later floor's area wins, so area patches are
    /// added after the floor they lie on), at least the agent radius from the floor's edge, and
    /// farther than the agent radius from every obstacle that stands on that floor.
    /// </summary>
    public static NavMesh Build(NavMeshSources sources, NavMeshBuildSettings? settings = null)
    {
        settings ??= new NavMeshBuildSettings();
        var cs = Math.Clamp(float.IsNaN(settings.CellSize) ? 0.5f : settings.CellSize, 0.25f, 0.5f);
        var radius = MathF.Max(0f, float.IsNaN(settings.AgentRadius) ? 0f : settings.AgentRadius);

        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var f in sources.Floors)
        {
            if (!IsFinite(f.Center) || !IsFinite(f.HalfExtents) || !float.IsFinite(f.Top) || !float.IsFinite(f.YawDegrees)) continue;
            var (ux, uz) = Axes(f.YawDegrees);
            var ext = new Vector2(MathF.Abs(ux.X) * f.HalfExtents.X + MathF.Abs(uz.X) * f.HalfExtents.Y, MathF.Abs(ux.Y) * f.HalfExtents.X + MathF.Abs(uz.Y) * f.HalfExtents.Y);
            min = Vector2.Min(min, f.Center - ext);
            max = Vector2.Max(max, f.Center + ext);
        }
        if (!(max.X >= min.X))
        {
            Log.Error("Navigation mesh built without any floor: nothing is walkable");
            return new NavMesh(Vector2.Zero, 1, 1, cs, settings);
        }

        // one empty cell of margin all round, so the edge erosion sees the outside
        min -= new Vector2(cs);
        max += new Vector2(cs);
        const int maxCells = 4_000_000;
        var area = (max.X - min.X) * (max.Y - min.Y);
        if (area / (cs * cs) > maxCells)
        {
            var coarse = MathF.Sqrt(area / maxCells);
            Log.Error($"Navigation mesh of {max.X - min.X:0} x {max.Y - min.Y:0} m is too large for {cs} m cells; using {coarse:0.00} m");
            cs = coarse;
        }
        var width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cs));
        var depth = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / cs));
        var mesh = new NavMesh(min, width, depth, cs, settings);
        mesh.Rasterise(sources, radius, settings);
        return mesh;
    }

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    /// <summary>World (x, z) directions of a footprint's local x and z axes after a yaw.</summary>
    private static (Vector2 X, Vector2 Z) Axes(float yawDegrees)
    {
        var r = yawDegrees * MathEx.Deg2Rad;
        var c = MathF.Cos(r);
        var s = MathF.Sin(r);
        return (new Vector2(c, -s), new Vector2(s, c));
    }

    private void Rasterise(NavMeshSources sources, float radius, NavMeshBuildSettings settings)
    {
        var cs = CellSize;
        var n = Width * Depth;

        // 1. floors
        foreach (var f in sources.Floors)
        {
            if (!IsFinite(f.Center) || !IsFinite(f.HalfExtents) || !float.IsFinite(f.Top) || !float.IsFinite(f.YawDegrees)) continue;
            var areaIndex = DefineArea(string.IsNullOrEmpty(f.Area) ? WalkableArea : f.Area);
            var (ux, uz) = Axes(f.YawDegrees);
            var ext = new Vector2(MathF.Abs(ux.X) * f.HalfExtents.X + MathF.Abs(uz.X) * f.HalfExtents.Y, MathF.Abs(ux.Y) * f.HalfExtents.X + MathF.Abs(uz.Y) * f.HalfExtents.Y);
            CellRange(f.Center - ext, f.Center + ext, out var x0, out var z0, out var x1, out var z1);
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    var d = new Vector2(Origin.X + (x + 0.5f) * cs, Origin.Y + (z + 0.5f) * cs) - f.Center;
                    if (MathF.Abs(Vector2.Dot(d, ux)) > f.HalfExtents.X || MathF.Abs(Vector2.Dot(d, uz)) > f.HalfExtents.Y) continue;
                    var c = z * Width + x;
                    if (_area[c] != NotWalkable && f.Top < _height[c] - 1e-3f) continue;
                    _area[c] = (byte)areaIndex;
                    _height[c] = f.Top;
                }
            }
        }

        // 2. erode the floor's edges: a centre closer than the radius to a cell without floor goes
        if (radius > 0f)
        {
            var floor = new bool[n];
            for (var i = 0; i < n; i++) floor[i] = _area[i] != NotWalkable;
            var reach = (int)MathF.Ceiling(radius / cs + 0.5f);
            for (var z = 0; z < Depth; z++)
            {
                for (var x = 0; x < Width; x++)
                {
                    if (!floor[z * Width + x]) continue;
                    if (NearVoid(floor, x, z, reach, radius)) _area[z * Width + x] = NotWalkable;
                }
            }
        }

        // 3. obstacles, grown by the radius
        foreach (var o in sources.Obstacles)
        {
            if (!IsFinite(o.Center) || float.IsNaN(o.MinY) || float.IsNaN(o.MaxY)) continue;
            Vector2 ext;
            var (ux, uz) = Axes(o.Shape == NavObstacleShape.Box && float.IsFinite(o.YawDegrees) ? o.YawDegrees : 0f);
            if (o.Shape == NavObstacleShape.Box)
            {
                if (!IsFinite(o.HalfExtents)) continue;
                ext = new Vector2(MathF.Abs(ux.X) * o.HalfExtents.X + MathF.Abs(uz.X) * o.HalfExtents.Y, MathF.Abs(ux.Y) * o.HalfExtents.X + MathF.Abs(uz.Y) * o.HalfExtents.Y);
            }
            else
            {
                if (!float.IsFinite(o.Radius)) continue;
                ext = new Vector2(MathF.Abs(o.Radius));
            }
            ext += new Vector2(radius);
            CellRange(o.Center - ext, o.Center + ext, out var x0, out var z0, out var x1, out var z1);
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    var c = z * Width + x;
                    if (_area[c] == NotWalkable) continue;
                    var h = _height[c];
                    // the obstacle must rise above this floor and start below an agent's head
                    if (o.MaxY <= h + 0.05f || o.MinY >= h + settings.AgentHeight) continue;
                    var d = new Vector2(Origin.X + (x + 0.5f) * cs, Origin.Y + (z + 0.5f) * cs) - o.Center;
                    float dist;
                    if (o.Shape == NavObstacleShape.Box)
                    {
                        var lx = MathF.Max(MathF.Abs(Vector2.Dot(d, ux)) - o.HalfExtents.X, 0f);
                        var lz = MathF.Max(MathF.Abs(Vector2.Dot(d, uz)) - o.HalfExtents.Y, 0f);
                        dist = MathF.Sqrt(lx * lx + lz * lz);
                    }
                    else
                    {
                        dist = MathF.Max(d.Length() - MathF.Abs(o.Radius), 0f);
                    }
                    if (dist < radius || dist <= 0f) _area[c] = NotWalkable;
                }
            }
        }

        // 4. links between neighbours, then connected regions
        var count = 0;
        for (var z = 0; z < Depth; z++)
        {
            for (var x = 0; x < Width; x++)
            {
                var c = z * Width + x;
                if (_area[c] == NotWalkable) continue;
                count++;
                byte links = 0;
                for (var d = 0; d < 8; d++)
                {
                    if (!Passable(c, x + DirX[d], z + DirZ[d], AllAreas)) continue;
                    if (d >= 4 && (!Passable(c, x + DirX[d], z, AllAreas) || !Passable(c, x, z + DirZ[d], AllAreas))) continue;
                    links |= (byte)(1 << d);
                }
                _links[c] = links;
            }
        }
        WalkableCellCount = count;
        LabelRegions();
    }

    private bool NearVoid(bool[] floor, int x, int z, int reach, float radius)
    {
        var cs = CellSize;
        for (var dz = -reach; dz <= reach; dz++)
        {
            for (var dx = -reach; dx <= reach; dx++)
            {
                var nx = x + dx;
                var nz = z + dz;
                var inside = (uint)nx < (uint)Width && (uint)nz < (uint)Depth;
                if (inside && floor[nz * Width + nx]) continue;
                // distance from this cell's centre to the nearest point of the empty cell
                var gx = MathF.Max(MathF.Abs(dx) * cs - cs * 0.5f, 0f);
                var gz = MathF.Max(MathF.Abs(dz) * cs - cs * 0.5f, 0f);
                if (gx * gx + gz * gz < radius * radius) return true;
            }
        }
        return false;
    }

    private void CellRange(Vector2 min, Vector2 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Max(0, (int)MathF.Floor((min.X - Origin.X) / CellSize));
        z0 = Math.Max(0, (int)MathF.Floor((min.Y - Origin.Y) / CellSize));
        x1 = Math.Min(Width - 1, (int)MathF.Floor((max.X - Origin.X) / CellSize));
        z1 = Math.Min(Depth - 1, (int)MathF.Floor((max.Y - Origin.Y) / CellSize));
    }

    private void LabelRegions()
    {
        Array.Fill(_component, -1);
        var queue = new int[Math.Max(1, WalkableCellCount)];
        var region = 0;
        var largest = -1;
        var largestSize = 0;
        for (var s = 0; s < _area.Length; s++)
        {
            if (_area[s] == NotWalkable || _component[s] >= 0) continue;
            var head = 0;
            var tail = 0;
            queue[tail++] = s;
            _component[s] = region;
            while (head < tail)
            {
                var c = queue[head++];
                var links = _links[c];
                for (var d = 0; d < 8; d++)
                {
                    if ((links & (1 << d)) == 0) continue;
                    var m = c + _neighbourOffset[d];
                    if (_component[m] >= 0) continue;
                    _component[m] = region;
                    queue[tail++] = m;
                }
            }
            if (tail > largestSize)
            {
                largestSize = tail;
                largest = region;
            }
            region++;
        }
        RegionCount = region;
        BuildLandmarks(largest);
    }

    /// <summary>Number of separate walkable regions (islands) of the mesh.</summary>
    public int RegionCount { get; private set; }
}

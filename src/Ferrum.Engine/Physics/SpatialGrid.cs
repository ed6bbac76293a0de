namespace Ferrum.Engine.Physics;

/// <summary>The cells (inclusive) that a collider's bounds cover on the ground plane.</summary>
internal readonly record struct CellRange(int MinX, int MinZ, int MaxX, int MaxZ)
{
    public static readonly CellRange None = new(0, 0, -1, -1);

    public bool IsEmpty => MaxX < MinX;

    public long CellCount => IsEmpty ? 0 : (long)(MaxX - MinX + 1) * (MaxZ - MinZ + 1);
}

/// <summary>
/// A uniform grid over the ground plane (x, z), hashed into a fixed number of buckets. Each bucket
/// holds the slots of the colliders whose bounds touch one of its cells; two far-apart cells may
/// share a bucket, which only costs an extra shape test. Levels are flat, so height is not gridded.
/// PERF: buckets are plain int arrays. A bucket that gets crowded (bodies falling together on a
/// pickup) borrows a bigger array from spares made up front and gives it back once it thins out
/// again, so a crowd in the middle of a match allocates nothing.
/// </summary>
internal sealed class SpatialGrid
{
    private const int BucketBits = 12;
    private const int BucketMask = (1 << BucketBits) - 1;
    private const int BaseCapacity = 8;

    // spare arrays of 16, 32, 64 and 128 slots: a 63-bot match crowds some 70 buckets past 8 slots
    // and 20 past 32 over three minutes (fewer at once)
    private static readonly int[] SpareCounts = [64, 48, 32, 8];

    private readonly int[][] _buckets = new int[1 << BucketBits][];
    private readonly int[][] _ownArrays = new int[1 << BucketBits][];
    private readonly int[] _counts = new int[1 << BucketBits];
    private readonly Stack<int[]>[] _spares = new Stack<int[]>[SpareCounts.Length];

    public SpatialGrid(float cellSize)
    {
        CellSize = cellSize;
        InverseCellSize = 1f / cellSize;
        // PERF: room for a few movers in every cell from the start, so walking into a busy cell mid-match rarely grows one
        for (var i = 0; i < _buckets.Length; i++) _buckets[i] = _ownArrays[i] = new int[BaseCapacity];
        for (var c = 0; c < _spares.Length; c++)
        {
            _spares[c] = new Stack<int[]>(SpareCounts[c]);
            for (var k = 0; k < SpareCounts[c]; k++) _spares[c].Push(new int[BaseCapacity << (c + 1)]);
        }
    }

    public float CellSize { get; }

    public float InverseCellSize { get; }

    public int Cell(float coordinate) => (int)MathF.Floor(coordinate * InverseCellSize);

    public CellRange RangeOf(in Aabb b) => new(Cell(b.Min.X), Cell(b.Min.Z), Cell(b.Max.X), Cell(b.Max.Z));

    public static int Bucket(int x, int z) => (int)(((uint)(x * 73856093) ^ (uint)(z * 19349663)) & BucketMask);

    public int Count(int bucket) => _counts[bucket];

    public int[] Items(int bucket) => _buckets[bucket];

    public void Insert(int slot, CellRange range)
    {
        for (var x = range.MinX; x <= range.MaxX; x++)
        {
            for (var z = range.MinZ; z <= range.MaxZ; z++)
            {
                var b = Bucket(x, z);
                var items = _buckets[b];
                var n = _counts[b];
                if (n == items.Length) items = Grow(b, n);
                items[n] = slot;
                _counts[b] = n + 1;
            }
        }
    }

    public void Remove(int slot, CellRange range)
    {
        for (var x = range.MinX; x <= range.MaxX; x++)
        {
            for (var z = range.MinZ; z <= range.MaxZ; z++)
            {
                var b = Bucket(x, z);
                var items = _buckets[b];
                var n = _counts[b];
                // one entry per covered cell: a slot sits in a bucket as often as its cells hash there
                for (var i = 0; i < n; i++)
                {
                    if (items[i] != slot) continue;
                    items[i] = items[n - 1];
                    _counts[b] = n - 1;
                    if (n - 1 <= BaseCapacity && items != _ownArrays[b]) Shrink(b, n - 1);
                    break;
                }
            }
        }
    }

    private int[] Grow(int bucket, int count)
    {
        var items = _buckets[bucket];
        var size = count * 2;
        var spares = SpareClass(size) is var c and >= 0 ? _spares[c] : null;
        var bigger = spares is { Count: > 0 } ? spares.Pop() : new int[size];
        Array.Copy(items, bigger, count);
        if (items != _ownArrays[bucket]) GiveBack(items);
        _buckets[bucket] = bigger;
        return bigger;
    }

    private void Shrink(int bucket, int count)
    {
        var items = _buckets[bucket];
        var own = _ownArrays[bucket];
        Array.Copy(items, own, count);
        _buckets[bucket] = own;
        GiveBack(items);
    }

    private void GiveBack(int[] items)
    {
        if (SpareClass(items.Length) is var c and >= 0) _spares[c].Push(items);
    }

    /// <summary>Which spares hold arrays of <paramref name="size"/> slots, or -1 (sizes double from 16).</summary>
    private static int SpareClass(int size)
    {
        for (var c = 0; c < SpareCounts.Length; c++)
        {
            if (size == BaseCapacity << (c + 1)) return c;
        }
        return -1;
    }
}

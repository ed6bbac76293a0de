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
/// PERF: buckets are plain int arrays that grow only when a bucket first gets crowded.
/// </summary>
internal sealed class SpatialGrid
{
    private const int BucketBits = 12;
    private const int BucketMask = (1 << BucketBits) - 1;

    private readonly int[][] _buckets = new int[1 << BucketBits][];
    private readonly int[] _counts = new int[1 << BucketBits];

    public SpatialGrid(float cellSize)
    {
        CellSize = cellSize;
        InverseCellSize = 1f / cellSize;
        // PERF: room for a few movers in every cell from the start, so walking into a busy cell mid-match rarely grows one
        for (var i = 0; i < _buckets.Length; i++) _buckets[i] = new int[8];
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
                if (n == items.Length)
                {
                    Array.Resize(ref items, Math.Max(8, n * 2));
                    _buckets[b] = items;
                }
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
                    break;
                }
            }
        }
    }
}

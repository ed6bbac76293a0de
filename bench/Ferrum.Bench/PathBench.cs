/*
 * Builds a navigation mesh from randomly placed floor areas, boxes, walls and cylinders, then
 * times path queries across it one by one. Level, area costs and query points all draw from a
 * single seeded Rng, so adding, removing or reordering a draw changes everything after it, the
 * fingerprint included. RandomPoint picks the end points before timing starts, and Mix folds the
 * resulting corners into the hash that is printed beside the timings.
 */
using System.Diagnostics;
using System.Numerics;
using Ferrum.Engine.Navigation;
using Ferrum.Engine.Scene;

namespace Ferrum.Bench;

/// <summary>
/// 1,000 path queries between random points of a 60 × 60 m level with 120 crates, walls and
/// pillars, plus three cost areas with random costs; reports the median time of one query and the
/// bytes allocated per query after warm-up.
/// </summary>
internal static class PathBench
{
    public static int Run(string[] args)
    {
        const int queries = 1000;
        const int warmup = 200;
        var rng = new Rng(7);
        var sources = new NavMeshSources();
        sources.AddFloorBox(new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f));
        // The areas' tops lie at y = 0, level with the main floor. Their names, area_1 to area_3,
        // must match those given to SetAreaCost once the mesh is built.
        for (var i = 0; i < 3; i++)
        {
            sources.AddFloorBox(new Vector3(rng.Range(-20f, 20f), -0.5f, rng.Range(-20f, 20f)), new Vector3(8f, 1f, 8f), rng.Range(0f, 90f), $"area_{i + 1}");
        }
        for (var i = 0; i < 120; i++)
        {
            // Boxes are 2 m high and centred at y = 1, so they stand on the floor.
            var size = new Vector3(rng.Range(1f, 3f), 2f, rng.Range(1f, 3f));
            sources.AddObstacleBox(new Vector3(rng.Range(-28f, 28f), 1f, rng.Range(-28f, 28f)), size, rng.Range(0f, 90f));
        }
        // The angle is (i % 2) * 90, so four walls run one way and four at right angles to them.
        for (var i = 0; i < 8; i++)
        {
            // long walls that force detours
            sources.AddObstacleBox(new Vector3(rng.Range(-20f, 20f), 1.5f, rng.Range(-20f, 20f)), new Vector3(12f, 3f, 0.5f), i % 2 * 90f);
        }
        for (var i = 0; i < 20; i++) sources.AddObstacleCylinder(new Vector3(rng.Range(-28f, 28f), 0f, rng.Range(-28f, 28f)), 0.6f, 4f);
        var mesh = NavMesh.Build(sources);
        for (var i = 1; i <= 3; i++) mesh.SetAreaCost($"area_{i}", rng.Range(1, 10));

        var starts = new Vector3[queries];
        var ends = new Vector3[queries];
        for (var i = 0; i < queries; i++)
        {
            starts[i] = RandomPoint(mesh, rng);
            ends[i] = RandomPoint(mesh, rng);
        }
        // One path object serves every query, so its creation stays out of the allocation figure
        // and each result must be read before the next call.
        var path = new NavPath();
        // Multiplying by 7 pairs starts with other ends than the measured run does, except at i =
        // 0; i = 150, for example, takes end 1050 % 1000 = 50.
        for (var i = 0; i < warmup; i++) mesh.CalculatePath(starts[i % queries], ends[(i * 7) % queries], path);

        var times = new double[queries];
        var complete = 0;
        var corners = 0;
        // every corner of every path, so a faster search can show it finds the very same paths
        var fingerprint = 2166136261u;
        var allocBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < queries; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            mesh.CalculatePath(starts[i], ends[i], path);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            // Queries that end in another status still count towards the times, the corner total
            // and the fingerprint.
            if (path.Status == NavPathStatus.Complete) complete++;
            corners += path.CornerCount;
            // Hashing happens after the time is taken. The result depends on the order of queries,
            // corners and coordinates, so keep all three to compare fingerprints between builds.
            foreach (var c in path.Corners) fingerprint = Mix(Mix(Mix(fingerprint, c.X), c.Y), c.Z);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        Array.Sort(times);

        Console.WriteLine(new JsonLine()
            .Add("bench", "path")
            .Add("queries", queries)
            .Add("cells", mesh.Width * mesh.Depth)
            .Add("cell_size", mesh.CellSize)
            .Add("complete", complete)
            .Add("mean_corners", (double)corners / queries)
            .Add("corners_fingerprint", fingerprint.ToString("x8", System.Globalization.CultureInfo.InvariantCulture))
            .Add("median_us", times[queries / 2])
            .Add("p95_us", times[queries * 95 / 100])
            .Add("mean_us", times.Average())
            .Add("alloc_bytes_per_op", (double)allocated / queries));
        return 0;
    }

    /// <summary>
    /// One FNV-1a step taken over a whole 32-bit word rather than a byte, relying on uint
    /// multiplication to wrap. It hashes the exact bits, so a difference in a float's last bit
    /// changes the fingerprint, and 0 and -0 count as different.
    /// </summary>
    private static uint Mix(uint hash, float value) => (hash ^ BitConverter.SingleToUInt32Bits(value)) * 16777619u;

    private static Vector3 RandomPoint(NavMesh mesh, Rng rng)
    {
        // Draws again until the point falls on a walkable cell, staying 1 m inside the floor's
        // edge at 30 m. Each miss uses up two more draws, so the level's shape also affects later
        // points. After 100 misses the origin is returned.
        for (var tries = 0; tries < 100; tries++)
        {
            var p = new Vector3(rng.Range(-29f, 29f), 0f, rng.Range(-29f, 29f));
            if (mesh.IsWalkable(mesh.CellAt(p))) return p;
        }
        return Vector3.Zero;
    }
}

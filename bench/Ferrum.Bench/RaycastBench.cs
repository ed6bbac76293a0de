/*
 * Scatters boxes over a floor in a headless world, prepares a fixed set of rays, and casts the
 * whole set in 25 rounds, keeping a raw tick count for each of the 50,000 casts. Level and rays
 * come from one seeded generator in a fixed order, so every run casts the same rays at the same
 * boxes. Ticks become microseconds only after measuring, which keeps that arithmetic out of the
 * timed loop.
 */
using System.Diagnostics;
using System.Numerics;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Scene;

namespace Ferrum.Bench;

/// <summary>
/// 2,000 ray casts through a 60 by 60 m level of 500 static boxes (crates and wall pieces on a floor),
/// from standing height in random directions; each ray is timed on its own and the median reported.
/// </summary>
internal static class RaycastBench
{
    public static int Run(string[] args)
    {
        const int boxes = 500;
        const int rays = 2000;
        const int rounds = 25;
        using var host = new HeadlessHost(seed: 3);
        var world = host.World;
        var physics = world.Service<PhysicsWorld>();
        var rng = new Random(11);

        var floor = world.CreateObject("floor");
        floor.Layer = 10;
        floor.Transform.Position = new Vector3(0f, -0.1f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 0.2f, 60f);
        for (var i = 0; i < boxes; i++)
        {
            var o = world.CreateObject("box" + i);
            o.Layer = i % 5 == 0 ? 16 : 0;
            // Every fifth box is a wall piece, 100 in all; the rest are cubes with edges from 0.6
            // to 2 m. Wall pieces draw no random size, so changing the ratio shifts all later
            // draws.
            var size = i % 5 == 0 ? new Vector3(4f, 3f, 0.3f) : new Vector3(0.6f + rng.NextSingle() * 1.4f);
            o.Transform.Position = new Vector3(rng.NextSingle() * 58f - 29f, size.Y * 0.5f, rng.NextSingle() * 58f - 29f);
            o.Transform.Rotation = MathEx.YawRotation(rng.NextSingle() * 360f);
            o.AddComponent<BoxCollider>().Size = size;
        }
        host.Step(2);

        var origins = new Vector3[rays];
        var directions = new Vector3[rays];
        for (var i = 0; i < rays; i++)
        {
            origins[i] = new Vector3(rng.NextSingle() * 56f - 28f, 0.5f + rng.NextSingle() * 1.5f, rng.NextSingle() * 56f - 28f);
            var yaw = rng.NextSingle() * MathF.Tau;
            // Acts as a slope, since the horizontal part has length 1 before normalizing. It runs
            // from -0.28 to 0.12, about 16 degrees down to 7 degrees up, and about 70% of the rays
            // point downwards.
            var pitch = (rng.NextSingle() - 0.7f) * 0.4f;
            directions[i] = Vector3.Normalize(new Vector3(MathF.Sin(yaw), pitch, MathF.Cos(yaw)));
        }

        var samples = new long[rays * rounds];
        var hits = 0;
        // warm-up long enough for the JIT to replace the first-tier code
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1500)
        {
            for (var i = 0; i < rays; i++)
            {
                if (physics.Raycast(origins[i], directions[i], out _)) hits++;
            }
            // Pauses between passes, leaving processor time for the JIT's background compilation.
            Thread.Sleep(1);
        }
        // The number of warm-up passes depends on the machine's speed, so their hits must be
        // dropped or hit_fraction would be wrong.
        hits = 0;
        var allocBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var r = 0; r < rounds; r++)
        {
            for (var i = 0; i < rays; i++)
            {
                var start = Stopwatch.GetTimestamp();
                if (physics.Raycast(origins[i], directions[i], out _)) hits++;
                // Each round fills its own block of 2,000 slots: round 3, ray 10 goes to 6010.
                samples[r * rays + i] = Stopwatch.GetTimestamp() - start;
            }
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        Array.Sort(samples);
        // Ticks times 1e6 over ticks per second gives microseconds: at 10,000,000 ticks a second,
        // 50 ticks are 5 µs. The middle element is the median only because the array is sorted.
        var medianUs = samples[samples.Length / 2] * 1e6 / Stopwatch.Frequency;
        var meanUs = 0.0;
        foreach (var s in samples) meanUs += s;
        meanUs = meanUs * 1e6 / Stopwatch.Frequency / samples.Length;

        Console.WriteLine(new JsonLine()
            .Add("bench", "raycast")
            .Add("boxes", boxes)
            .Add("rays", rays)
            .Add("median_us", medianUs)
            .Add("mean_us", meanUs)
            .Add("hit_fraction", (double)hits / (rays * rounds))
            .Add("alloc_bytes_per_op", (double)allocated / (rays * rounds)));
        return 0;
    }
}

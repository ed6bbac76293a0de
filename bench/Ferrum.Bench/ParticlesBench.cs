/*
 * Builds a closed room in a headless world, lets four spark emitters fill up, then times world
 * steps one at a time. Run goes straight through: level, emitters, 2.5 simulated seconds of
 * filling, a wall-clock warm-up, the measured frames, one JSON line. A Counter sits on the same
 * object as each emitter and tallies its collision callbacks, which Run reads before and after the
 * measured frames. Fixed seeds for the host, the crates and the emitters keep the scene the same
 * between runs.
 */
using System.Diagnostics;
using System.Numerics;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;

namespace Ferrum.Bench;

/// <summary>
/// 1,000 live sparks in a closed 20 by 20 m room with 40 crates: four sparkers each keep 250 alive
/// (125 a second living 2 s), flying under gravity, bouncing off walls, crates and the floor and
/// tested against the level every frame. Frames of 1/60 s, each timed on its own (the whole world
/// step) and the median reported.
/// </summary>
internal static class ParticlesBench
{
    private sealed class Counter : Behaviour, IParticleCollisionReceiver
    {
        /// <summary>
        /// Grows from the very first step, filling and warm-up included, so only the difference
        /// between two readings means anything.
        /// </summary>
        public long Hits;

        public void OnParticleCollision(in ParticleCollision collision) => Hits++;
    }

    public static int Run(string[] args)
    {
        const int systems = 4;
        const int perSystem = 250;
        const int frames = 1200;
        using var host = new HeadlessHost(seed: 5, frameTime: 1f / 60f);
        var world = host.World;
        var rng = new Random(17);

        // Puts each box on layer 10, the one layer the emitters' CollisionMask names further down;
        // change both together or the sparks lose the level.
        void Box(Vector3 centre, Vector3 size, float yaw = 0f)
        {
            var o = world.CreateObject("box");
            o.Layer = 10;
            o.Transform.Position = centre;
            o.Transform.Rotation = MathEx.YawRotation(yaw);
            o.AddComponent<BoxCollider>().Size = size;
        }
        // The floor slab is 0.2 thick and centred at -0.1, so its top lies at y = 0; the ceiling's
        // underside is at y = 4, and the walls span exactly that height.
        Box(new Vector3(0f, -0.1f, 0f), new Vector3(20f, 0.2f, 20f));
        Box(new Vector3(0f, 4.1f, 0f), new Vector3(20f, 0.2f, 20f));
        Box(new Vector3(10f, 2f, 0f), new Vector3(0.3f, 4f, 20f));
        Box(new Vector3(-10f, 2f, 0f), new Vector3(0.3f, 4f, 20f));
        Box(new Vector3(0f, 2f, 10f), new Vector3(20f, 4f, 0.3f));
        Box(new Vector3(0f, 2f, -10f), new Vector3(20f, 4f, 0.3f));
        for (var i = 0; i < 40; i++)
        {
            // Edge length runs from 0.6 to just under 1.6, and a centre at half that height rests
            // the crate on the floor. Centres stay within 8 m of the middle, so even a turned 1.6
            // m crate reaches about 9.13 m, short of the wall face at 9.85 m.
            var s = 0.6f + rng.NextSingle();
            Box(new Vector3(rng.NextSingle() * 16f - 8f, s * 0.5f, rng.NextSingle() * 16f - 8f), new Vector3(s), rng.NextSingle() * 90f);
        }

        var counters = new List<Counter>();
        var all = new List<ParticleSystem>();
        for (var i = 0; i < systems; i++)
        {
            var o = world.CreateObject("sparker" + i);
            // Gives one emitter per quadrant: i = 0 to 3 land at (-5, -5), (5, -5), (-5, 5) and
            // (5, 5) in x and z.
            o.Transform.Position = new Vector3(i % 2 == 0 ? -5f : 5f, 2.5f, i < 2 ? -5f : 5f);
            var ps = o.AddComponent<ParticleSystem>();
            ps.Shape = ParticleShape.Sphere;
            ps.StartSpeed = 7f;
            ps.StartSpeedVariation = 0.5f;
            ps.StartLifetime = 2f;
            // 125 a second times a 2 s lifetime is 250, the same as MaxParticles; changing one of
            // the three without the others shifts the steady count checked below.
            ps.EmissionRate = 125f;
            ps.MaxParticles = perSystem;
            ps.GravityModifier = 1f;
            ps.CollisionEnabled = true;
            ps.CollisionMask = Physics.MaskOf(10);
            ps.CollisionResponse = ParticleCollisionResponse.Bounce;
            ps.Bounciness = 0.7f;
            ps.Dampen = 0.02f;
            ps.SetRandomSeed(100 + i);
            counters.Add(o.AddComponent<Counter>());
            all.Add(ps);
        }
        // Longer than the 2 s lifetime, so the first sparks have already expired and the
        // population has levelled off.
        host.StepSeconds(2.5f);
        var live = 0;
        foreach (var ps in all) live += ps.ParticleCount;
        // The limit is 980 of 1,000, which leaves room for a few sparks between expiry and
        // replacement; below it the run ends with code 1 and prints no result.
        if (live < systems * perSystem * 0.98)
        {
            Console.Error.WriteLine($"particles: only {live} particles live");
            return 1;
        }

        // warm-up long enough for the JIT to replace the first-tier code
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1500) host.Step();
        long hitsBefore = 0;
        foreach (var c in counters) hitsBefore += c.Hits;

        var times = new double[frames];
        long liveSum = 0, flyingSum = 0;
        // Counts this thread's allocations only. The times array is created beforehand to stay out
        // of the figure, while the counting loop below falls inside it.
        var allocBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < frames; f++)
        {
            // Only the step lies between the two timestamps; walking the particles afterwards does
            // not add to the frame's time.
            var t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[f] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            foreach (var ps in all)
            {
                liveSum += ps.ParticleCount;
                foreach (ref readonly var p in ps.Particles)
                {
                    if (p.Contact == ParticleContact.Flying) flyingSum++;
                }
            }
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        long hits = 0;
        foreach (var c in counters) hits += c.Hits;
        // Percentiles are read by position, so the sort must come first: index 600 is the median
        // and 1140 the 95th percentile. Frame order is lost here.
        Array.Sort(times);

        Console.WriteLine(new JsonLine()
            .Add("bench", "particles")
            .Add("mean_live_particles", (double)liveSum / frames)
            .Add("mean_flying_particles", (double)flyingSum / frames)
            .Add("frames", frames)
            .Add("collisions_per_frame", (double)(hits - hitsBefore) / frames)
            .Add("median_us", times[frames / 2])
            .Add("p95_us", times[frames * 95 / 100])
            .Add("alloc_bytes_per_op", (double)allocated / frames));
        return 0;
    }
}

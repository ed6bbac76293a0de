/*
 * Fills a headless world with spinning objects and times one long run of 10,000 frames as a whole,
 * so the result is an average throughput with no per-frame spread. Spinner gives each object work
 * in two frame callbacks, and Pulser adds an endless timed sequence to every tenth one. The
 * warm-up frames come before either measurement starts.
 */
using System.Diagnostics;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Scene;

namespace Ferrum.Bench;

/// <summary>
/// Steps a world of 1,000 active objects with every-frame behaviours, a tenth of them also running
/// timed sequences, and reports simulated frames per second and bytes allocated per frame.
/// </summary>
internal static class SceneStepBench
{
    private sealed class Spinner : Behaviour
    {
        /// <summary>
        /// In degrees, growing by 90 per simulated second without wrapping; OnUpdate advances it
        /// and OnAfterFrame reads it.
        /// </summary>
        private float _angle;

        protected override void OnUpdate()
        {
            _angle += 90f * World.Clock.DeltaTime;
            Transform.LocalRotation = MathEx.YawRotation(_angle);
        }

        /// <summary>
        /// Moves the object by at most 0.001 a frame along y, so position is written every frame as
        /// well as rotation.
        /// </summary>
        protected override void OnAfterFrame() => Transform.LocalPosition += new System.Numerics.Vector3(0f, MathF.Sin(_angle * MathEx.Deg2Rad) * 0.001f, 0f);
    }

    private sealed class Pulser : Behaviour
    {
        public int Pulses;

        protected override void OnFirstFrame() => StartSequence(Pulse());

        /// <summary>
        /// Never finishes by itself; each round passes through three kinds of wait: a timed one,
        /// the next frame and the end of the frame.
        /// </summary>
        private IEnumerator<Wait> Pulse()
        {
            while (true)
            {
                Pulses++;
                yield return Wait.Seconds(0.25f);
                yield return Wait.NextFrame;
                yield return Wait.EndOfFrame;
            }
        }
    }

    public static int Run(string[] args)
    {
        const int objects = 1000;
        const int frames = 10_000;
        const int warmup = 300;
        using var host = new HeadlessHost(seed: 1);
        var world = host.World;
        for (var i = 0; i < objects; i++)
        {
            var o = world.CreateObject($"obj{i}");
            // Integer division lays the objects out in 25 rows of 40: object 999 stands at x = 39,
            // z = 24.
            o.Transform.Position = new System.Numerics.Vector3(i % 40, 0f, i / 40);
            o.AddComponent<Spinner>();
            if (i % 10 == 0) o.AddComponent<Pulser>();
        }
        host.Step(warmup);

        // The Stopwatch is created inside this window, but its few bytes are spread over 10,000
        // frames.
        var allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Step(frames);
        sw.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;

        Console.WriteLine(new JsonLine()
            .Add("bench", "scene-step")
            .Add("objects", objects)
            .Add("frames", frames)
            .Add("sim_fps", frames / sw.Elapsed.TotalSeconds)
            .Add("alloc_bytes_per_frame", (double)allocated / frames));
        return 0;
    }
}

using System.Diagnostics;
using Ferrum.Content.Weapons;
using Ferrum.Engine.Hosting;

namespace Ferrum.Bench;

/// <summary>
/// Sixteen armed soldiers of the combat range (eight lanes, every weapon kind, the first one twice)
/// firing at each other through their animation events, dying into ragdolls and respawning, on a
/// floor with the shared audio source. Frames of 1/60 s, each timed on its own (the whole world
/// step) and the median reported, with the bytes allocated per frame; then each weapon's rate of fire
/// measured with the trigger held (<see cref="FireRateTrial"/>) beside its record's.
/// </summary>
internal static class CombatRangeBench
{
    public static int Run(string[] args)
    {
        const int lanes = 8;
        const int frames = 3600;
        using var host = new HeadlessHost(seed: 11, frameTime: 1f / 60f);
        var world = host.World;
        Content.Data.BuiltInData.Register();
        WeaponContent.Register(Ferrum.Engine.Resources.ResourceRegistry.Default);

        CombatRange.Ground(world, centreX: 14f, length: 80f);
        var soldiers = CombatRange.Arm(world, lanes, args.Length > 0 ? args[0] : null);
        var director = world.FindObjectOfType<RangeDirector>();

        // warm-up long enough for the JIT to replace the first-tier code and every weapon to have fired
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 2000 || world.Clock.Time < 6f) host.Step();
        var deathsBefore = director?.Deaths ?? 0;
        var shotsBefore = 0;
        foreach (var s in soldiers) shotsBefore += s.ShotEvents;

        var times = FrameTimes.Measure(host, frames);
        var shots = -shotsBefore;
        foreach (var s in soldiers) shots += s.ShotEvents;
        var deaths = (director?.Deaths ?? 0) - deathsBefore;
        if (deaths == 0 || shots == 0)
        {
            Console.Error.WriteLine($"combat-range: nobody fought ({shots} shots, {deaths} deaths)");
            return 1;
        }

        // every weapon's rate of fire as the record gives it and as a held trigger delivers it
        var rates = new List<JsonLine>();
        foreach (var id in WeaponRecords.Ids)
        {
            if (args.Length > 0 && args[0] != id) continue;
            var trial = FireRateTrial.Run(id, 1f / 60f);
            rates.Add(new JsonLine()
                .Add("weapon", id)
                .Add("record_rate", Math.Round(trial.RecordRate, 2))
                .Add("measured_rate", Math.Round(trial.MeasuredRate, 2))
                .Add("measured_over_seconds", Math.Round(trial.Seconds, 2)));
        }

        Console.WriteLine(new JsonLine()
            .Add("bench", "combat-range")
            .Add("weapons", args.Length > 0 ? args[0] : "all")
            .Add("combatants", soldiers.Count)
            .Add("frames", frames)
            .Add("shot_events", shots)
            .Add("deaths", deaths)
            .Add("median_us", times.MedianMicroseconds)
            .Add("p95_us", times.P95Microseconds)
            .Add("alloc_bytes_per_frame", times.AllocatedPerFrame)
            .Add("fire_rates", rates));
        return 0;
    }
}

/*
 * Measures the cost of a world step while bots fight. Run registers the content before loading the
 * level and the bot resource, binds what the bots need into a container, and makes them through
 * its factory. The local function Respawn keeps the fight going, in the warm-up and in the
 * measured frames alike. FrameTimes.Measure does the timing, and counters fed by Controller's
 * static events supply the kills and hits.
 */
using Ferrum.Content.Combat;
using Ferrum.Content.Data;
using Ferrum.Content.Levels;
using Ferrum.Content.Weapons;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Audio;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Injection;
using Ferrum.Engine.Resources;
using Ferrum.Model;
using Ferrum.Player;

namespace Ferrum.Bench;

/// <summary>
/// Sixteen armed bots fighting in level_limbo with the shipped templates, weapons and tree: they
/// hunt, shoot, die into ragdolls and are respawned two seconds later. Frames of 1/60 s, each whole
/// world step timed on its own after 1800 frames (30 s) of warm-up, median reported with the bytes allocated per frame.
/// </summary>
internal static class CombatBench
{
    private const int Bots = 16;
    private const float RespawnDelay = 2f;
    private const int WarmupFrames = 1800;

    public static int Run(string[] args)
    {
        // A missing or non-numeric first argument gives 1800 frames.
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 1800;
        using var host = new HeadlessHost(seed: 11, frameTime: 1f / 60f);
        var world = host.World;
        BuiltInData.Register();
        WeaponContent.Register(ResourceRegistry.Default);
        CombatantTemplates.Register(ResourceRegistry.Default);
        LevelScenes.Register(world.Scenes);
        world.Scenes.Load(R.Scenes.level_limbo.Name);
        host.Step();
        var root = world.CreateObject("Game");
        root.Tag = R.Tags.Root;
        root.AddComponent<AudioSource>();

        var config = BuiltInData.LoadConfig();
        var container = new Container();
        container.Bind(config);
        container.Bind(Model.Player.CreateEmpty());
        // Takes the second configured difficulty; with fewer than two, a substitute that sets only
        // the aim damping.
        container.Bind(new Match { Difficulty = config.Difficulties is { Length: > 1 } d ? d[1] : new Difficulty { BotAimDamping = 0.3f } });
        container.Bind(new BotController.Creator(container, R.Resources.bot.Load()!));
        container.BindSingle<BotController.Factory>();
        container.Attach(world);
        var factory = container.Resolve<BotController.Factory>();
        var bots = new List<Controller>();
        for (var i = 0; i < Bots; i++)
        {
            var bot = factory.Construct(Team.None);
            if (bot is null) return Fail("a bot could not be made");
            bots.Add(bot);
            host.Step();
        }

        var deadSince = new float[Bots];
        long kills = 0;
        Controller.Killed += (_, _) => kills++;
        long damages = 0;
        // Events that carry no damage are not counted as hits.
        Controller.DamageReceived += (_, e) => { if (e.Damage > 0f) damages++; };
        // Runs after each step. The first call that finds a bot dead records the time, and a later
        // one revives it: dead at 12.0 s, it spawns on the first frame at or after 14.0 s.
        void Respawn()
        {
            for (var i = 0; i < bots.Count; i++)
            {
                var b = bots[i];
                if (b.Health > 0f)
                {
                    deadSince[i] = -1f;
                    continue;
                }
                if (deadSince[i] < 0f) deadSince[i] = world.Clock.Time;
                else if (world.Clock.Time - deadSince[i] >= RespawnDelay)
                {
                    b.WeaponManager?.RefillAmmo();
                    b.Spawn();
                    deadSince[i] = -1f;
                }
            }
        }
        // -1 means "not known to be dead". The array's default of 0 would read as a death at time
        // zero and skip the delay.
        Array.Fill(deadSince, -1f);

        // warm-up by simulated frames, so the same seed meets the same fights on every run
        for (var f = 0; f < WarmupFrames; f++)
        {
            host.Step();
            Respawn();
        }
        // Snapshots taken here keep the warm-up's kills and hits out of the reported figures.
        var killsBefore = kills;
        var hitsBefore = damages;
        Action respawn = Respawn;
        // Respawn runs outside each timed step, but what it allocates is included in the bytes per
        // frame.
        var times = FrameTimes.Measure(host, frames, respawn);
        // Counts the bots holding at least one weapon at the end; one without a weapon manager
        // counts as unarmed.
        var armed = 0;
        foreach (var b in bots) if (b.WeaponManager?.AllWeapons.Count > 0) armed++;

        Console.WriteLine(new JsonLine()
            .Add("bench", "combat")
            .Add("combatants", bots.Count)
            .Add("armed", armed)
            .Add("frames", frames)
            .Add("kills", kills - killsBefore)
            .Add("hits", damages - hitsBefore)
            .Add("median_us", times.MedianMicroseconds)
            .Add("p95_us", times.P95Microseconds)
            .Add("alloc_bytes_per_frame", times.AllocatedPerFrame));
        return 0;
    }

    private static int Fail(string why)
    {
        Console.Error.WriteLine($"combat: {why}");
        return 1;
    }
}

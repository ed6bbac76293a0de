using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Ferrum.Content;
using Ferrum.Content.Flow;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Scene;
using Ferrum.Flow;
using Ferrum.Player;

namespace Ferrum.Bench;

/// <summary>
/// A whole quick match simulated headless at a fixed 60 Hz as fast as it runs:
/// <c>match --mode dm --level refinery --bots 15 --seconds 180 --seed N</c>. The local combatant is
/// on autoplay. <c>realtime_factor</c> is simulated time over the wall time of the whole run (level
/// load, first spawns and the code still warming up included: what a player's match gets);
/// <c>steady_realtime_factor</c>, the frame times, the allocation and the collections after warm-up
/// are measured after the first <see cref="WarmupFrames"/> simulated frames (last man standing,
/// which ends itself, after <see cref="LastManStandingWarmupFrames"/>, up to the frame before the
/// match is left; the team modes add their scores, captures, returns and friendly kills, last man
/// standing when it ended and how many survived), with the process's processor time per frame
/// (<c>steady_cpu_us_per_frame</c>), which a loaded machine disturbs less. Error lines are
/// counted and echoed to standard error. Up to <see cref="MaxBots"/> bots may be asked for, beyond
/// what the game's configuration offers, to see how the cost grows with the crowd. The local
/// combatant's experience (kills and achievements) is given raw and as the profile would record it
/// at the match's difficulty, with the achievements it earned.
/// </summary>
internal static class MatchBench
{
    private const float Frame = 1f / 60f;
    /// <summary>Simulated frames (30 s of the match) before the steady figures start.</summary>
    public const int WarmupFrames = 1800;

    /// <summary>The warm-up of last man standing (10 s), which is over in about a minute.</summary>
    public const int LastManStandingWarmupFrames = 600;

    /// <summary>The largest crowd the benchmark plays (the game's own limit is in its configuration).</summary>
    public const int MaxBots = 63;

    public static int Run(string[] args)
    {
        // match --mode dm|tdm|ctf|lms --level NAME --bots N --seconds S --seed N [--difficulty N] [--friendly-fire on|off]
        var settings = new QuickMatchSettings { Level = "refinery", Bots = 15, Autoplay = true };
        var seconds = 180f;
        var seed = 1;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var value = args[i + 1];
            switch (args[i])
            {
                case "--mode" when QuickMatchSettings.TryParseMode(value, out var mode): settings.Mode = mode; break;
                case "--level": settings.Level = value; break;
                case "--bots" when int.TryParse(value, CultureInfo.InvariantCulture, out var bots): settings.Bots = bots; break;
                case "--seconds" when float.TryParse(value, CultureInfo.InvariantCulture, out var s) && s > 0f: seconds = s; break;
                case "--seed" when int.TryParse(value, CultureInfo.InvariantCulture, out var n): seed = n; break;
                case "--friendly-fire" when value is "on" or "off": settings.FriendlyFire = value == "on"; break;
                case "--difficulty" when int.TryParse(value, CultureInfo.InvariantCulture, out var d): settings.Difficulty = d; break;
                default:
                    Console.Error.WriteLine($"match: unknown or wrong option {args[i]} {value}");
                    return 2;
            }
        }
        var warmupSeconds = WarmupFrames * Frame;
        if (seconds <= warmupSeconds)
        {
            Console.Error.WriteLine($"match: --seconds must be more than the {warmupSeconds:0} s of warm-up, not {seconds}");
            return 2;
        }
        // the whole run's clock starts before the content is registered and the level is built
        var wholeRun = Stopwatch.StartNew();
        var gcAtStart = GcCounts.Now();
        // the benchmark plays only what the game would: levels, difficulties and lengths the
        // configuration offers; only the crowd may be larger
        ShippedContent.RegisterResources();
        var config = Ferrum.Data.Bindings.Installer.ReadBuiltInConfiguration();
        var longest = QuickMatchSettings.LongestMatchSeconds(config);
        if (seconds > longest)
        {
            Console.Error.WriteLine($"match: --seconds must be at most {longest:0}, the longest match, not {seconds}");
            return 2;
        }
        if (settings.Bots is > MaxBots or < 1)
        {
            Console.Error.WriteLine($"match: --bots must be from 1 to {MaxBots}, not '{settings.Bots}'");
            return 2;
        }
        var gameMaxBots = config.MaxBotCount;
        config.MaxBotCount = Math.Max(gameMaxBots, settings.Bots ?? 0);
        if (settings.Validate(config) is { } refused)
        {
            Console.Error.WriteLine($"match: {refused}");
            return 2;
        }
        // the match runs a little longer than the benchmark so the clock never ends it early
        settings.Duration = Math.Min(seconds + 60f, longest);

        var errors = 0;
        void CountErrors(LogLine line)
        {
            if (line.Level != LogLevel.Error) return;
            errors++;
            if (errors <= 20) Console.Error.WriteLine("ERROR " + line.Text);
        }
        Log.AddSink(CountErrors);

        using var host = new HeadlessHost(seed, Frame);
        var world = host.World;
        ShippedContent.RegisterScenes(world);
        if (QuickMatchFlow.StartShipped(world, settings) is not { } running) return 1;
        // the match's own configuration takes the larger crowd too (it is made on first request)
        var matchConfig = running.Container.Resolve<Ferrum.Model.GameConfig>();
        matchConfig.MaxBotCount = Math.Max(matchConfig.MaxBotCount, settings.Bots ?? 0);
        // achievement id → times awarded, in the order first awarded (room for every achievement, and
        // found by a plain loop: the benchmark's own counting must not allocate in the measured frames)
        var awards = new List<(string Id, int Count)>(config.Achievements?.Length ?? 64);
        Ferrum.Progression.Evaluator.AchievementAwarded += (_, e) =>
        {
            var id = e.Achievement?.Id ?? "?";
            var i = 0;
            while (i < awards.Count && awards[i].Id != id) i++;
            if (i == awards.Count) awards.Add((id, 1));
            else awards[i] = (id, awards[i].Count + 1);
        };
        // what the team modes add up: captures, returns of a dropped flag, kills of a team mate (or oneself)
        int captures = 0, returns = 0, friendlyKills = 0, takes = 0, drops = 0;
        Ferrum.Matches.Flag.Taken += (_, _) => takes++;
        Ferrum.Matches.Flag.Dropped += (_, _) => drops++;
        Ferrum.Matches.Flag.Scored += (_, _) => captures++;
        Ferrum.Matches.Flag.Secured += (_, _) => returns++;
        Controller.Killed += (_, e) =>
        {
            if (e.Player is { } victim && e.Killer is { } killer && victim.Team != Team.None && victim.Team == killer.Team) friendlyKills++;
        };

        var totalFrames = (int)MathF.Round(seconds / Frame);
        // last man standing is over within a minute or so: its warm-up is shorter, so there is a steady stretch to measure
        var warmupFrames = settings.Mode == Ferrum.Model.MatchMode.LMS ? LastManStandingWarmupFrames : WarmupFrames;
        var gcAtWarmup = gcAtStart;
        var processorAtWarmup = TimeSpan.Zero;
        // room for every combatant, so the benchmark's own tally allocates nothing in the measured frames
        var crowd = (settings.Bots ?? 0) + 1;
        var distance = new Dictionary<Controller, float>(crowd);
        var last = new Dictionary<Controller, Vector3>(crowd);
        var firing = new Dictionary<Controller, float>(crowd);
        var shotTally = ShotTally.Watch(world);
        var shotsBefore = shotTally.Shots;
        long allocatedAtWarmup = 0;
        var watch = new Stopwatch();
        // last man standing ends itself: the run stops when the flow leaves the match
        float? endedAt = null;
        long allocatedBeforeStep = 0;
        var elapsedBeforeStep = TimeSpan.Zero;
        var frame = 0;
        for (; frame < totalFrames; frame++)
        {
            if (frame == warmupFrames)
            {
                gcAtWarmup = GcCounts.Now();
                processorAtWarmup = ProcessorTime();
                // after the process record the processor time needs, so only the frames are counted
                allocatedAtWarmup = GC.GetAllocatedBytesForCurrentThread();
                watch.Start();
            }
            allocatedBeforeStep = GC.GetAllocatedBytesForCurrentThread();
            elapsedBeforeStep = watch.Elapsed;
            host.Step();
            // a metre walked is a metre on the ground between two frames of a living combatant
            if (frame % 6 == 0) Track(distance, last, firing, 6f * Frame);
            if (frame > 0 && running.Flow.ActiveStateName is QuickMatchFlow.MatchOverState or QuickMatchFlow.ResultState)
            {
                endedAt = world.Clock.Time - running.Match.StartTime;
                break;
            }
        }
        watch.Stop();
        // read before anything the benchmark itself makes (the process record of the processor time)
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtWarmup;
        var processorSteady = ProcessorTime() - processorAtWarmup;
        wholeRun.Stop();
        var gcAtEnd = GcCounts.Now();
        var played = Math.Min(frame + 1, totalFrames);
        var measured = Math.Max(0, played - warmupFrames);
        var steadyElapsed = watch.Elapsed;
        if (endedAt is not null && frame > warmupFrames)
        {
            // the frame that left the match ran the end of it (results, profile): not part of the match's steady cost
            allocated = allocatedBeforeStep - allocatedAtWarmup;
            measured = frame - warmupFrames;
            steadyElapsed = elapsedBeforeStep;
        }
        var simFps = measured / Math.Max(1e-9, steadyElapsed.TotalSeconds);
        var wholeRunFps = played / Math.Max(1e-9, wholeRun.Elapsed.TotalSeconds);
        var combatantCount = Controller.Players.Count;
        var usPerFrame = steadyElapsed.TotalMicroseconds / Math.Max(1, measured);
        if (measured == 0) Console.Error.WriteLine($"match: the match ended within the {warmupFrames} frames of warm-up; the steady figures are zero");

        var combatants = new List<JsonLine>();
        float botDamage = 0f, botFiring = 0f;
        foreach (var c in Controller.Players)
        {
            if (!c.IsLocal)
            {
                botDamage += c.DamageDealt;
                botFiring += firing.GetValueOrDefault(c);
            }
            combatants.Add(new JsonLine()
                .Add("name", c.PlayerName)
                .Add("team", TeamNames.LowerName(c.Team))
                .Add("is_local", c.IsLocal)
                .Add("kills", c.Kills)
                .Add("deaths", c.Deaths)
                .Add("score", c.Score)
                .Add("xp", c.XP)
                .Add("distance", Math.Round(distance.GetValueOrDefault(c), 1))
                .Add("damage", Math.Round(c.DamageDealt, 2))
                .Add("firing_seconds", Math.Round(firing.GetValueOrDefault(c), 1))
                .Add("weapons", WeaponIds(c)));
        }
        Log.RemoveSink(CountErrors);
        // what was played, read back from the match record rather than from what was asked
        var playedMatch = world.GetService<Ferrum.Engine.StateMachines.GlobalVariables>()?.GetObject("match_data") as Ferrum.Model.Match;
        var multiplier = playedMatch?.Difficulty?.XPMultiplier ?? 1f;
        var localXP = LocalPlayerController.Instance?.XP ?? 0;
        // truncated as the profile records it at the end of a match
        var recordedXP = (int)(localXP * multiplier);
        var line = new JsonLine()
            .Add("bench", "match")
            .Add("mode", (playedMatch?.Mode ?? settings.Mode).ToString().ToLowerInvariant())
            .Add("level", playedMatch?.Level is { } level ? QuickMatchSettings.LevelNames([level]) : "")
            .Add("bots", playedMatch?.BotCount ?? 0)
            .Add("bots_in_match", combatantCount - 1)
            .Add("combatants_in_match", combatantCount)
            .Add("game_max_bots", gameMaxBots)
            .Add("seconds", seconds)
            .Add("seconds_played", Math.Round(played * Frame, 2))
            .Add("seed", seed)
            .Add("difficulty", playedMatch?.Difficulty?.Name ?? "")
            .Add("whole_run_seconds", Math.Round(wholeRun.Elapsed.TotalSeconds, 3))
            .Add("realtime_factor", Math.Round(wholeRunFps * Frame, 2))
            .Add("warmup_frames", warmupFrames)
            .Add("sim_fps", Math.Round(simFps, 1))
            .Add("steady_realtime_factor", Math.Round(simFps * Frame, 2))
            .Add("steady_us_per_frame", Math.Round(usPerFrame, 1))
            .Add("steady_us_per_combatant_frame", Math.Round(usPerFrame / Math.Max(1, combatantCount), 2))
            .Add("steady_cpu_us_per_frame", Math.Round(processorSteady.TotalMicroseconds / Math.Max(1, measured), 1))
            .Add("alloc_bytes_per_frame", Math.Round((double)allocated / Math.Max(1, measured), 3))
            .Add("gc_whole_run", gcAtEnd.Minus(gcAtStart).ToString())
            .Add("gc_after_warmup", gcAtEnd.Minus(gcAtWarmup).ToString())
            .Add("shots", shotTally.Shots - shotsBefore)
            .Add("errors", errors)
            .Add("bot_damage_per_firing_second", Math.Round(botDamage / Math.Max(1e-3f, botFiring), 3))
            .Add("local_xp", localXP)
            .Add("xp_multiplier", multiplier)
            .Add("local_xp_recorded", recordedXP)
            .Add("xp_per_minute", Math.Round(recordedXP / (seconds / 60.0), 1))
            .AddRaw("awards", "{" + string.Join(",", awards.Select(a => $"\"{a.Id}\":{a.Count}")) + "}");
        if (running.Match is Ferrum.Matches.TeamDeathMatchAction teams)
        {
            line.Add("red_score", teams.RedScore)
                .Add("blue_score", teams.BlueScore)
                .Add("captures", captures)
                .Add("flag_takes", takes)
                .Add("flag_drops", drops)
                .Add("flag_returns", returns)
                .Add("friendly_kills", friendlyKills);
        }
        if (running.Match is Ferrum.Matches.LastManStanding)
        {
            var survivors = 0;
            foreach (var c in Controller.Players)
            {
                if (c.Health > 0f) survivors++;
            }
            line.Add("ended_at_seconds", endedAt is { } t ? Math.Round(t, 2) : -1)
                .Add("survivors", survivors);
        }
        Console.WriteLine(line.Add("combatants", combatants));
        return 0;
    }

    /// <summary>Processor time of the whole process: it moves less than the wall clock when other programs load the machine.</summary>
    private static TimeSpan ProcessorTime()
    {
        using var process = Process.GetCurrentProcess();
        return process.TotalProcessorTime;
    }

    private static string WeaponIds(Controller c)
    {
        var ids = new List<string>();
        if (c.WeaponManager is { } manager)
        {
            foreach (var w in manager.AllWeapons) ids.Add(w.HasInfo ? w.Info.Id ?? "?" : "?");
        }
        return string.Join(" ", ids);
    }

    private static void Track(Dictionary<Controller, float> distance, Dictionary<Controller, Vector3> last, Dictionary<Controller, float> firing, float seconds)
    {
        foreach (var c in Controller.Players)
        {
            // damage per second of held trigger is the combatant's accuracy, whatever the weapon
            if (c.Health > 0f && c.Animator is { } animator && animator.GetBool(R.Animation.character.is_trigger_pressed))
                firing[c] = firing.GetValueOrDefault(c) + seconds;
            var p = c.Transform.Position;
            if (last.TryGetValue(c, out var before) && c.Health > 0f)
            {
                var step = new Vector2(p.X - before.X, p.Z - before.Z).Length();
                // a respawn is a jump, not a walk
                if (step < 2f) distance[c] = distance.GetValueOrDefault(c) + step;
            }
            last[c] = p;
        }
    }

    /// <summary>Collections of each generation, as "gen0/gen1/gen2".</summary>
    private readonly record struct GcCounts(int Gen0, int Gen1, int Gen2)
    {
        public static GcCounts Now() => new(GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));

        public GcCounts Minus(GcCounts earlier) => new(Gen0 - earlier.Gen0, Gen1 - earlier.Gen1, Gen2 - earlier.Gen2);

        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Gen0}/{Gen1}/{Gen2}");
    }
}

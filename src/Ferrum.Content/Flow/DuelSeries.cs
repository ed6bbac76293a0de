using System.Diagnostics;
using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.BehaviourTrees;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Scene;
using Ferrum.Flow;
using Ferrum.Model;
using Ferrum.Player;

namespace Ferrum.Content.Flow;

/// <summary>What a series of duels at one difficulty came to.</summary>
public sealed record DuelReport
{
    public required string Difficulty { get; init; }
    public required int DifficultyIndex { get; init; }
    public required int Seed { get; init; }
    public required int Duels { get; init; }
    public required int LocalWins { get; init; }
    public required int BotWins { get; init; }
    public required int Draws { get; init; }

    /// <summary>The autoplayed combatant's wins over all duels (a draw is not a win).</summary>
    public double LocalWinRate => Duels == 0 ? 0 : (double)LocalWins / Duels;

    /// <summary>Median seconds from the first sight of each other to the kill, over the duels each side won; NaN without any.</summary>
    public required double LocalMedianSecondsToKill { get; init; }
    public required double BotMedianSecondsToKill { get; init; }

    /// <summary>Shots that hurt the enemy over shots fired (a volley, a beam or a flame burst is one shot).</summary>
    public required double BotHitRate { get; init; }
    public required double LocalHitRate { get; init; }

    /// <summary>Median milliseconds from the first sight of each other to the bot's first shot, over the duels it fired in; NaN without any.</summary>
    public required double BotFirstShotMs { get; init; }

    /// <summary>Duels that began with the two in sight of each other (the arena's spawns are meant to prevent it).</summary>
    public required int StartsInSight { get; init; }

    public required double AllocatedBytesPerFrame { get; init; }
    public required double SimulatedSeconds { get; init; }
    public required double WallSeconds { get; init; }
}

/// <summary>
/// One-on-one fights of the autoplayed local combatant against one bot in the duel arena, headless
/// at a fixed 60 Hz, all in one deathmatch: a duel ends at the first death or after
/// <see cref="DuelSeconds"/> (a draw). Every duel meets a new bot made by the game's bot factory
/// (its two weapons drawn as in any match), at the spawn point farthest from the local combatant,
/// who has come back as the match brings the dead back and gone to a fresh spawn point with full
/// health and ammunition; the arena's rooms keep the two out of each other's sight at the start.
/// The first <see cref="WarmupFrames"/> simulated frames are played as duels that do not count, so
/// the code is warm when the counted ones start.
/// </summary>
public sealed class DuelSeries
{
    /// <summary>The arena the duels are fought in.</summary>
    public const string LevelScene = "level_duel";

    /// <summary>A duel without a death by then is a draw.</summary>
    public const float DuelSeconds = 60f;

    public const int WarmupFrames = 1800;

    private const float Frame = 1f / 60f;

    /// <summary>Shot after shot, a hit is damage dealt before the next shot or this long after it.</summary>
    private const float HitWindow = 1f;

    private static readonly Vector3 _eye = new(0f, 1.6f, 0f);

    private readonly PhysicsLineOfSight _sight = new();

    private readonly int _difficulty;
    private readonly int _seed;
    private readonly int _duels;

    private readonly string? _adjust;

    private DuelSeries(int difficulty, int duels, int seed, string? adjust)
    {
        _difficulty = difficulty;
        _duels = duels;
        _seed = seed;
        _adjust = adjust;
    }

    /// <summary>
    /// Plays <paramref name="duels"/> counted duels at the configured difficulty of that index with
    /// <paramref name="seed"/>; the same arguments give the same report (but for the times and the
    /// allocation). Null, with one error line, when the difficulty does not exist or the match cannot start.
    /// <paramref name="adjust"/>, a JSON object of difficulty members (as the configuration writes them),
    /// tries other values for this series without touching the configuration.
    /// </summary>
    public static DuelReport? Run(int difficulty, int duels, int seed, string? adjust = null) => new DuelSeries(difficulty, duels, seed, adjust).Play();

    private DuelReport? Play()
    {
        var wall = Stopwatch.StartNew();
        ShippedContent.RegisterResources();
        using var host = new HeadlessHost(_seed, Frame);
        var world = host.World;
        ShippedContent.RegisterScenes(world);
        var settings = new QuickMatchSettings { Mode = MatchMode.DM, Level = LevelScene, Bots = 1, Difficulty = _difficulty, Autoplay = true };
        if (QuickMatchFlow.StartShipped(world, settings) is not { } running) return null;
        var config = running.Container.Resolve<GameConfig>();
        if (config.Difficulties is not { } difficulties || _difficulty < 0 || _difficulty >= difficulties.Length)
        {
            Log.Error($"There is no difficulty {_difficulty} to fight duels at");
            return null;
        }
        if (_adjust is not null && !Adjust(difficulties[_difficulty], _adjust)) return null;
        // the arena is not one of the levels a player picks; the duels add it for themselves
        config.Levels = [.. config.Levels ?? [], new Level { Name = "Duel", Scene = LevelScene }];
        var match = running.Container.Resolve<Model.Match>();

        var killed = new List<Controller>(2);
        Controller.Killed += (_, e) =>
        {
            if (e.Player is { } victim) killed.Add(victim);
        };

        // the match makes the bot, then the local combatant, a frame apart
        if (!host.StepUntil(() => Combatants(out _, out _), maxFrames: 600))
        {
            Log.Error("The duel match made no bot and local combatant");
            return null;
        }
        // the duels outlast any match the configuration offers: the clock must not end them
        match.Duration = float.MaxValue;
        Combatants(out var local, out var bot);
        var localShots = local.SceneObject.AddComponent<ShotCounter>();
        var bots = running.Container.Resolve<BotController.Factory>();

        var localWins = 0;
        var botWins = 0;
        var draws = 0;
        var startsInSight = 0;
        var localKillTimes = new List<double>(_duels);
        var botKillTimes = new List<double>(_duels);
        var firstShots = new List<double>(_duels);
        var botHits = new HitCount();
        var localHits = new HitCount();
        long allocated = 0;
        var countedFrames = 0;
        var countedSeconds = 0.0;
        var played = 0;
        var counting = false;

        while (played < _duels)
        {
            // every duel meets a new bot, with its own two weapons drawn as the game draws them; the
            // local combatant comes back as the match brings it back, then goes to a fresh spawn point
            bot.SceneObject.Destroy();
            if (!host.StepUntil(() => local.Health > 0f, maxFrames: 60 * 30))
            {
                Log.Error("The local duellist did not come back after a death");
                return null;
            }
            if (!counting && world.Clock.FrameCount >= WarmupFrames) counting = true;
            local.WeaponManager?.RefillAmmo();
            local.Spawn();
            if (bots.Construct(Team.None) is not BotController next)
            {
                Log.Error("The bot factory made no bot for a duel");
                return null;
            }
            bot = next;
            var botShots = bot.SceneObject.AddComponent<ShotCounter>();
            killed.Clear();
            localHits.Start(localShots.Shots, local.DamageDealt);
            botHits.Start(botShots.Shots, bot.DamageDealt);
            var start = world.Clock.Time;
            var inSightAtStart = InSight(local, bot);
            var sighted = inSightAtStart ? start : float.NaN;
            var botFirstShot = float.NaN;
            var frames = 0;
            var botShotsAtStart = botShots.Shots;
            var allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();

            while (killed.Count == 0 && world.Clock.Time - start < DuelSeconds)
            {
                host.Step();
                frames++;
                var now = world.Clock.Time;
                if (float.IsNaN(sighted) && InSight(local, bot)) sighted = now;
                if (float.IsNaN(botFirstShot) && botShots.Shots > botShotsAtStart && !float.IsNaN(sighted)) botFirstShot = now;
                localHits.Frame(localShots.Shots, local.DamageDealt, now);
                botHits.Frame(botShots.Shots, bot.DamageDealt, now);
            }
            if (!counting) continue;

            allocated += GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart;
            played++;
            countedFrames += frames;
            countedSeconds += world.Clock.Time - start;
            if (inSightAtStart) startsInSight++;
            if (!float.IsNaN(botFirstShot)) firstShots.Add((botFirstShot - sighted) * 1000.0);
            localHits.Count();
            botHits.Count();
            var localDead = !(local.Health > 0f);
            var botDead = !(bot.Health > 0f);
            var sinceSight = float.IsNaN(sighted) ? double.NaN : world.Clock.Time - sighted;
            if (localDead == botDead)
            {
                draws++;
            }
            else if (botDead)
            {
                localWins++;
                if (!double.IsNaN(sinceSight)) localKillTimes.Add(sinceSight);
            }
            else
            {
                botWins++;
                if (!double.IsNaN(sinceSight)) botKillTimes.Add(sinceSight);
            }
        }
        wall.Stop();
        // as a match that is left does, before the level goes
        local.SceneObject.SetActive(false);
        bot.SceneObject.SetActive(false);

        return new DuelReport
        {
            Difficulty = difficulties[_difficulty].Name ?? "",
            DifficultyIndex = _difficulty,
            Seed = _seed,
            Duels = played,
            LocalWins = localWins,
            BotWins = botWins,
            Draws = draws,
            LocalMedianSecondsToKill = Median(localKillTimes),
            BotMedianSecondsToKill = Median(botKillTimes),
            BotHitRate = botHits.Rate,
            LocalHitRate = localHits.Rate,
            BotFirstShotMs = Median(firstShots),
            StartsInSight = startsInSight,
            // the frames of the counted duels, from the start to the end of each fight
            AllocatedBytesPerFrame = (double)allocated / Math.Max(1, countedFrames),
            SimulatedSeconds = countedSeconds,
            WallSeconds = wall.Elapsed.TotalSeconds,
        };
    }

    private static bool Adjust(Difficulty difficulty, string json)
    {
        try
        {
            Newtonsoft.Json.JsonConvert.PopulateObject(json, difficulty);
            return true;
        }
        catch (Newtonsoft.Json.JsonException e)
        {
            Log.Error($"The difficulty adjustment is not a JSON object of difficulty values: {e.Message}");
            return false;
        }
    }

    private static bool Combatants(out Controller local, out BotController bot)
    {
        local = null!;
        bot = null!;
        foreach (var c in Controller.Players)
        {
            if (c is BotController b) bot = b;
            else if (c.IsLocal) local = c;
        }
        return local is not null && bot is not null;
    }

    /// <summary>Whether the two could see each other: a free line between their eyes (walls, props and crates block it).</summary>
    private bool InSight(Controller a, Controller b) =>
        _sight.IsClear(a.Transform.Position + _eye, b.Transform.Position + _eye, R.LayerMask.Default | R.LayerMask.Wall, a.SceneObject, b.SceneObject);

    private static double Median(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        values.Sort();
        var mid = values.Count / 2;
        return values.Count % 2 == 1 ? values[mid] : (values[mid - 1] + values[mid]) * 0.5;
    }

    /// <summary>
    /// Shots and the shots that hurt: a shot counts as a hit when the shooter's damage dealt grows
    /// before its next shot or within <see cref="HitWindow"/> of it (a grenade's blast comes after its flight).
    /// </summary>
    private sealed class HitCount
    {
        private int _shotsSeen;
        private float _damageSeen;
        private float _openUntil = float.NegativeInfinity;
        private int _duelShots;
        private int _duelHits;

        public int Shots { get; private set; }

        public int Hits { get; private set; }

        public double Rate => Shots == 0 ? double.NaN : (double)Hits / Shots;

        public void Start(int shots, float damage)
        {
            _shotsSeen = shots;
            _damageSeen = damage;
            _openUntil = float.NegativeInfinity;
            _duelShots = 0;
            _duelHits = 0;
        }

        public void Frame(int shots, float damage, float now)
        {
            if (damage > _damageSeen + 1e-6f && now <= _openUntil)
            {
                _duelHits++;
                _openUntil = float.NegativeInfinity;
            }
            _damageSeen = damage;
            if (shots <= _shotsSeen) return;
            _duelShots += shots - _shotsSeen;
            _shotsSeen = shots;
            _openUntil = now + HitWindow;
        }

        /// <summary>Adds the duel just played to the totals.</summary>
        public void Count()
        {
            Shots += _duelShots;
            Hits += Math.Min(_duelHits, _duelShots);
        }
    }
}

/// <summary>Counts the shots its combatant releases (the shot animation event its weapon manager hears too).</summary>
public sealed class ShotCounter : Behaviour
{
    public int Shots { get; private set; }

    public void OnShootAnimationStart()
    {
        if (SceneObject.GetComponent<Weapon.WeaponManager>()?.CurrentWeapon is not null) Shots++;
    }
}

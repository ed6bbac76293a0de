using System.Collections;
using System.Globalization;
using Ferrum.Model;

namespace Ferrum.Data.Documents;

/// <summary>
/// What the game relies on in the records a document fills: finite numbers, no negative times or
/// counts, lower bounds not above upper bounds, products that fit in an integer, and no empty
/// entries in the lists. A document that breaks a rule is refused with the field and the value
/// named; empty (null) list entries are dropped and reported in one line. Zeroed records, as
/// a new record is, always pass.
/// </summary>
public static class RecordRules
{
    /// <summary>Most bots a match can hold (the configuration's bounds and match settings stay within it).</summary>
    public const int MaxBots = 64;

    /// <summary>Longest match in seconds: a day.</summary>
    public const float MaxMatchSeconds = 24 * 60 * 60;

    /// <summary>Longest match in the configuration's minutes.</summary>
    public const int MaxMatchMinutes = 24 * 60;

    /// <summary>Longest delay (respawn, regeneration, reaction) in seconds.</summary>
    public const float MaxDelaySeconds = 60 * 60;

    /// <summary>Largest factor, damping, damage, rate or reach a record may hold.</summary>
    public const float MaxFactor = 1000f;

    /// <summary>Most experience one achievement may grant.</summary>
    public const int MaxAchievementXP = 1_000_000;

    /// <summary>
    /// Checks <paramref name="record"/> (and the records it holds) and drops its empty list entries.
    /// False with the first broken rule in <paramref name="error"/>; <paramref name="dropped"/> lists the
    /// entries that were dropped (null when none were). Records of other types pass unchecked.
    /// </summary>
    public static bool TryValidate(object record, out string? error, out string? dropped)
    {
        var check = new Checker();
        switch (record)
        {
            case GameConfig config:
                CheckConfig(check, config);
                break;
            case Difficulty difficulty:
                CheckDifficulty(check, "", difficulty);
                break;
            case Achievement achievement:
                CheckAchievement(check, "", achievement);
                break;
            case Model.Weapon weapon:
                CheckWeapon(check, "", weapon);
                break;
            case Model.Match match:
                CheckMatch(check, match);
                break;
            case Model.Player player:
                CheckPlayer(check, player);
                break;
            case Statistics statistics:
                CheckStatistics(check, "", statistics);
                break;
            case Score score:
                CheckScore(check, "", score);
                break;
            case AchievementProgress progress:
                CheckProgress(check, "", progress);
                break;
        }
        error = check.Error;
        dropped = check.Dropped;
        return error is null;
    }

    private static void CheckConfig(Checker check, GameConfig config)
    {
        config.Levels = check.DropNulls("levels", config.Levels);
        if (config.Levels is { Length: 0 }) check.Fail("\"levels\" holds no level; at least one is needed");

        config.Difficulties = check.DropNulls("difficulties", config.Difficulties);
        if (config.Difficulties is { Length: 0 }) check.Fail("\"difficulties\" holds no difficulty; at least one is needed");
        for (var i = 0; config.Difficulties is not null && i < config.Difficulties.Length; i++)
            CheckDifficulty(check, Index("difficulties", i), config.Difficulties[i]);

        config.Achievements = check.DropNulls("achievements", config.Achievements);
        for (var i = 0; config.Achievements is not null && i < config.Achievements.Length; i++)
            CheckAchievement(check, Index("achievements", i), config.Achievements[i]);

        config.BotNames = check.DropNulls("bot_names", config.BotNames);

        check.Seconds("bot_spawn_delay", config.BotSpawnDelay, MaxDelaySeconds);
        check.Seconds("respawn_delay", config.RespawnDelay, MaxDelaySeconds);
        check.Count("min_bot_count", config.MinBotCount, MaxBots);
        check.Count("max_bot_count", config.MaxBotCount, MaxBots);
        check.Ordered("min_bot_count", config.MinBotCount, "max_bot_count", config.MaxBotCount);
        check.Count("min_match_duration", config.MinMatchDuration, MaxMatchMinutes);
        check.Count("max_match_duration", config.MaxMatchDuration, MaxMatchMinutes);
        check.Ordered("min_match_duration", config.MinMatchDuration, "max_match_duration", config.MaxMatchDuration);
    }

    private static void CheckDifficulty(Checker check, string at, Difficulty d)
    {
        check.Seconds(at + "min_bot_reaction_time", d.MinBotReactionTime, MaxDelaySeconds);
        check.Seconds(at + "max_bot_reaction_time", d.MaxBotReactionTime, MaxDelaySeconds);
        check.Ordered(at + "min_bot_reaction_time", d.MinBotReactionTime, at + "max_bot_reaction_time", d.MaxBotReactionTime);
        check.Seconds(at + "bot_health_regeneration_time", d.BotHealthRegenerationDelay, MaxDelaySeconds);
        check.Number(at + "bot_aim_damping", d.BotAimDamping, 0f, MaxFactor);
        check.Number(at + "xp_multiplier", d.XPMultiplier, 0f, MaxFactor);
        check.Number(at + "bot_aim_error", d.BotAimError, 0f, 45f);
        check.Number(at + "bot_aim_error_per_speed", d.BotAimErrorPerSpeed, 0f, 45f);
        check.Number(at + "bot_flinch", d.BotFlinch, 0f, 90f);
        check.Number(at + "bot_aim_lead", d.BotAimLead, 0f, 1f);
        check.Number(at + "bot_turn_damping", d.BotTurnDamping, 0f, MaxFactor);
        check.Number(at + "bot_cover_health", d.BotCoverHealth, 0f, 1f);
        check.Number(at + "bot_sight_range", d.BotSightRange, 0f, MaxFactor);
        check.Number(at + "bot_field_of_view", d.BotFieldOfView, 0f, 360f);
    }

    private static void CheckAchievement(Checker check, string at, Achievement a)
    {
        check.Count(at + "xp", a.XP, MaxAchievementXP);
        check.Count(at + "steps", a.Steps, int.MaxValue);
    }

    private static void CheckWeapon(Checker check, string at, Model.Weapon w)
    {
        check.Count(at + "min_level_required", w.MinLevelRequired, int.MaxValue);
        check.Count(at + "clip_size", w.ClipSize, int.MaxValue);
        check.Count(at + "clip_limit", w.ClipLimit, int.MaxValue);
        if (check.Error is null && (long)w.ClipSize * w.ClipLimit > int.MaxValue)
            check.Fail($"\"{at}clip_size\" {w.ClipSize} × \"{at}clip_limit\" {w.ClipLimit} is more rounds than a weapon can hold (at most {int.MaxValue})");
        check.Number(at + "min_damage", w.MinDamage, 0f, MaxFactor);
        check.Number(at + "max_damage", w.MaxDamage, 0f, MaxFactor);
        check.Ordered(at + "min_damage", w.MinDamage, at + "max_damage", w.MaxDamage);
        // the emission cone is 90 − accuracy degrees wide
        check.Number(at + "accuracy", w.Accuracy, 0f, 90f);
        check.Number(at + "rate_of_fire", w.RateOfFire, 0f, MaxFactor);
        check.Number(at + "range", w.Range, 0f, MaxFactor);
    }

    private static void CheckMatch(Checker check, Model.Match match)
    {
        check.Count("bot_count", match.BotCount, MaxBots);
        check.Seconds("duration", match.Duration, MaxMatchSeconds);
    }

    private static void CheckPlayer(Checker check, Model.Player player)
    {
        // armours are counted from 0; the wardrobe falls back to the first for an index it lacks
        check.Count("armor", player.Armor, int.MaxValue);
        check.DropNulls("weapons", player.selectedWeapons);
        check.DropNulls("achievements_progress", player.AchievementsProgress);
        for (var i = 0; player.AchievementsProgress is not null && i < player.AchievementsProgress.Count; i++)
            CheckProgress(check, Index("achievements_progress", i), player.AchievementsProgress[i]);
        if (player.Statistics is { } statistics) CheckStatistics(check, "total_score.", statistics);
    }

    private static void CheckStatistics(Checker check, string at, Statistics s)
    {
        if (s.TotalScore is { } total) CheckScore(check, at + "total_score.", total);
        if (s.LastMatchScore is { } last) CheckScore(check, at + "last_match_score.", last);
        CheckUsage(check, at + "total_weapon_usage_time", s.TotalWeaponUsageTime);
        CheckUsage(check, at + "last_match_usage_time", s.LastMatchUsageTime);
    }

    private static void CheckUsage(Checker check, string at, Dictionary<string, int>? usage)
    {
        if (usage is null) return;
        foreach (var (weapon, seconds) in usage) check.Count($"{at}.{weapon}", seconds, int.MaxValue);
    }

    private static void CheckScore(Checker check, string at, Score score)
    {
        check.Count(at + "kills", score.Kills, int.MaxValue);
        check.Count(at + "deaths", score.Deaths, int.MaxValue);
        check.Count(at + "xp", score.XP, int.MaxValue);
    }

    private static void CheckProgress(Checker check, string at, AchievementProgress progress) =>
        check.Count(at + "steps", progress.Steps, int.MaxValue);

    private static string Index(string key, int i) => $"{key}[{i.ToString(CultureInfo.InvariantCulture)}].";

    /// <summary>Keeps the first broken rule and the entries dropped on the way.</summary>
    private sealed class Checker
    {
        private List<string>? _dropped;

        public string? Error { get; private set; }

        public string? Dropped => _dropped is null ? null : string.Join(", ", _dropped);

        public void Fail(string message) => Error ??= message;

        public void Count(string field, int value, int max)
        {
            if (value < 0 || value > max) Fail($"\"{field}\" is {value.ToString(CultureInfo.InvariantCulture)}; it must be a whole number from 0 to {max.ToString(CultureInfo.InvariantCulture)}");
        }

        public void Seconds(string field, float value, float max)
        {
            if (!(value >= 0f && value <= max)) Fail($"\"{field}\" is {Show(value)}; it must be a number of seconds from 0 to {Show(max)}");
        }

        public void Number(string field, float value, float min, float max)
        {
            if (!(value >= min && value <= max)) Fail($"\"{field}\" is {Show(value)}; it must be a number from {Show(min)} to {Show(max)}");
        }

        public void Ordered(string lowField, float low, string highField, float high)
        {
            // only meaningful between two values that are each in range
            if (Error is null && low > high) Fail($"\"{lowField}\" {Show(low)} is above \"{highField}\" {Show(high)}");
        }

        /// <summary>The array without its null entries (the same array when it has none).</summary>
        public T[]? DropNulls<T>(string key, T[]? items) where T : class
        {
            if (items is null || Array.IndexOf(items, null) < 0) return items;
            var kept = new List<T>(items.Length);
            for (var i = 0; i < items.Length; i++)
            {
                if (items[i] is null) Note(key, i);
                else kept.Add(items[i]);
            }
            return [.. kept];
        }

        public void DropNulls(string key, IList? items)
        {
            if (items is null) return;
            var original = 0;
            for (var i = 0; i < items.Count; original++)
            {
                if (items[i] is null)
                {
                    Note(key, original);
                    items.RemoveAt(i);
                }
                else
                {
                    i++;
                }
            }
        }

        private void Note(string key, int index) => (_dropped ??= []).Add($"{key}[{index.ToString(CultureInfo.InvariantCulture)}]");

        private static string Show(float value) => value.ToString("R", CultureInfo.InvariantCulture);
    }
}

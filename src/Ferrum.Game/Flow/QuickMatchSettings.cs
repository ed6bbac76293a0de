using System.Globalization;
using Ferrum.Data.Documents;
using Ferrum.Engine.Scene;
using Ferrum.Model;

namespace Ferrum.Flow;

/// <summary>
/// A match asked for on the command line (or by a benchmark), skipping the menus. Anything left
/// unset falls back to what a quick match from the menu would choose.
/// </summary>
public sealed class QuickMatchSettings
{
    public MatchMode Mode { get; set; } = MatchMode.DM;

    /// <summary>Everything but the local player's looks is drawn at random, as the menu's quick match does.</summary>
    public bool RandomMatch { get; set; }

    /// <summary>The words <see cref="TryParseMode"/> takes, for messages.</summary>
    public const string ModeNames = "dm, tdm, ctf, lms or random";

    /// <summary>A level's name or its scene name ("refinery", "level_refinery"); null: the first level.</summary>
    public string? Level { get; set; }

    public int? Bots { get; set; }

    /// <summary>Seconds.</summary>
    public float? Duration { get; set; }

    /// <summary>Index into the configured difficulties; null: the second-to-last (the newcomer's).</summary>
    public int? Difficulty { get; set; }

    public bool FriendlyFire { get; set; }

    /// <summary>The local combatant is played by the scripted input source.</summary>
    public bool Autoplay { get; set; }

    /// <summary>
    /// Reads a mode word into these settings: dm, tdm, ctf, lms, or random (a match drawn by
    /// chance). False, changing nothing, for any other word.
    /// </summary>
    public bool TrySetMode(string text)
    {
        if (string.Equals(text, "random", StringComparison.OrdinalIgnoreCase))
        {
            RandomMatch = true;
            return true;
        }
        if (!TryParseMode(text, out var mode)) return false;
        Mode = mode;
        RandomMatch = false;
        return true;
    }

    public static bool TryParseMode(string text, out MatchMode mode)
    {
        switch (text.ToLowerInvariant())
        {
            case "dm":
                mode = MatchMode.DM;
                return true;
            case "tdm":
                mode = MatchMode.TDM;
                return true;
            case "ctf":
                mode = MatchMode.CTF;
                return true;
            case "lms":
                mode = MatchMode.LMS;
                return true;
            default:
                mode = MatchMode.DM;
                return false;
        }
    }

    /// <summary>Whether <see cref="Validate"/> has anything to hold against a configuration (a level, difficulty, crowd or length was chosen).</summary>
    public bool ChecksConfiguration => Level is not null || Difficulty is not null || Bots is not null || Duration is not null;

    /// <summary>
    /// Why these settings cannot be played with <paramref name="config"/>, naming the option and
    /// what it accepts ("--bots must be from 1 to 15, not '1000'"); null when they can. Matches from
    /// the command line and benchmarks start only from settings that pass, so nothing is quietly
    /// replaced.
    /// </summary>
    public string? Validate(GameConfig config)
    {
        var levels = config.Levels ?? [];
        if (Level is not null && FindLevel(levels, Level) is null)
            return $"--level needs one of {LevelNames(levels)}, not '{Level}'";

        var difficulties = config.Difficulties ?? [];
        if (Difficulty is { } difficulty && (difficulty < 0 || difficulty >= difficulties.Length))
            return $"--difficulty needs {DifficultyNames(difficulties)}, not '{difficulty}'";

        var minBots = Math.Max(0, config.MinBotCount);
        var maxBots = Math.Max(minBots, config.MaxBotCount);
        if (Bots is { } bots && (bots < minBots || bots > maxBots))
            return $"--bots must be from {minBots} to {maxBots}, not '{bots}'";

        var longest = LongestMatchSeconds(config);
        if (Duration is { } duration && !(duration > 0f && duration <= longest))
            return $"--duration must be a number of seconds above 0 and at most {longest.ToString("0", CultureInfo.InvariantCulture)} ({config.MaxMatchDuration} minutes), not '{duration.ToString(CultureInfo.InvariantCulture)}'";
        return null;
    }

    /// <summary>The longest match the configuration allows, in seconds.</summary>
    public static float LongestMatchSeconds(GameConfig config) =>
        Math.Clamp(config.MaxMatchDuration, 1, RecordRules.MaxMatchMinutes) * 60f;

    /// <summary>The names a level is asked for by: its scene without the "level_" prefix.</summary>
    public static string LevelNames(IReadOnlyList<Level?> levels)
    {
        var names = new List<string>(levels.Count);
        foreach (var level in levels)
        {
            if (level?.Scene is not { Length: > 0 } scene) continue;
            names.Add(scene.StartsWith(LevelScenePrefix, StringComparison.Ordinal) ? scene[LevelScenePrefix.Length..] : scene);
        }
        return string.Join(", ", names);
    }

    private static string DifficultyNames(Difficulty?[] difficulties)
    {
        var names = new List<string>(difficulties.Length);
        for (var i = 0; i < difficulties.Length; i++) names.Add($"{i} ({difficulties[i]?.Name})");
        return difficulties.Length == 0 ? "a configured difficulty (there are none)" : string.Join(", ", names);
    }

    private const string LevelScenePrefix = "level_";

    /// <summary>
    /// Writes these settings into the shared match record, resolving names against the
    /// configuration. Unknown names and out-of-range numbers give one error line each and a sane
    /// choice instead.
    /// </summary>
    public void ApplyTo(Model.Match match, GameConfig config)
    {
        match.Mode = Mode;
        match.FriendlyFire = FriendlyFire;

        var levels = config.Levels ?? [];
        match.Level = levels.Length > 0 ? levels[0] : null;
        if (Level is not null)
        {
            var found = FindLevel(levels, Level);
            if (found is null) Log.Error($"There is no level named '{Level}'; playing {match.Level?.Name ?? "nothing"}");
            else match.Level = found;
        }

        var difficulties = config.Difficulties ?? [];
        var difficulty = Difficulty ?? difficulties.Length - 2;
        if (Difficulty is { } asked && (asked < 0 || asked >= difficulties.Length))
            Log.Error($"There is no difficulty {asked}; there are {difficulties.Length} (0 is the easiest)");
        match.Difficulty = difficulties.Length == 0 ? null : difficulties[Math.Clamp(difficulty, 0, difficulties.Length - 1)];

        var minBots = Math.Max(0, config.MinBotCount);
        var maxBots = Math.Max(minBots, config.MaxBotCount);
        var bots = Bots ?? Math.Clamp(5, minBots, maxBots);
        if (bots < minBots || bots > maxBots)
        {
            Log.Error($"{bots} bots is outside {minBots} to {maxBots}");
            bots = Math.Clamp(bots, minBots, maxBots);
        }
        match.BotCount = bots;

        var duration = Duration ?? 180f;
        if (!(duration > 0f && duration <= RecordRules.MaxMatchSeconds))
        {
            Log.Error($"A match of {duration} seconds cannot be played; playing 180");
            duration = 180f;
        }
        match.Duration = duration;
    }

    private static Level? FindLevel(Level[] levels, string name)
    {
        foreach (var level in levels)
        {
            if (level is null) continue;
            if (string.Equals(level.Name, name, StringComparison.OrdinalIgnoreCase)
                || string.Equals(level.Scene, name, StringComparison.OrdinalIgnoreCase)
                || string.Equals(level.Scene, LevelScenePrefix + name, StringComparison.OrdinalIgnoreCase))
                return level;
        }
        return null;
    }
}

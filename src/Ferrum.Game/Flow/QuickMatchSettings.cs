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
        if (!(duration > 0f))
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
                || string.Equals(level.Scene, "level_" + name, StringComparison.OrdinalIgnoreCase))
                return level;
        }
        return null;
    }
}

using Ferrum.Data;
using Newtonsoft.Json;

namespace Ferrum.Model;

/// <summary>The four match modes.</summary>
public enum MatchMode
{
    /// <summary>Free-for-all deathmatch.</summary>
    DM = 0,

    /// <summary>Team deathmatch.</summary>
    TDM = 1,

    /// <summary>Capture the flag.</summary>
    CTF = 2,

    /// <summary>Last man standing.</summary>
    LMS = 3,
}

/// <summary>Settings of the match being prepared or played; one per run, rewritten before each match.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class Match
{
    public MatchMode Mode { get; set; }

    /// <summary>A reference into <see cref="GameConfig.Levels"/>.</summary>
    public Level? Level { get; set; }

    /// <summary>A reference into <see cref="GameConfig.Difficulties"/>.</summary>
    public Difficulty? Difficulty { get; set; }

    [JsonProperty("bot_count")]
    public int BotCount { get; set; }

    /// <summary>Match length in seconds.</summary>
    [JsonProperty("duration")]
    public float Duration { get; set; }

    [JsonProperty("friendly_fire")]
    public bool FriendlyFire { get; set; }
}

/// <summary>The local user's persistent progress; this record is the profile document.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class Player
{
    // The outer key is "total_score" too (not "statistics"): stored profiles rely on it.
    [JsonProperty("total_score")]
    public Statistics? Statistics { get; set; }

    /// <summary>One entry per achievement touched, in the order first touched. Documents append to it.</summary>
    [JsonProperty("achievements_progress")]
    public List<AchievementProgress>? AchievementsProgress { get; set; }

    /// <summary>Index of the armour worn by the user's combatant.</summary>
    [JsonProperty("armor")]
    public int Armor { get; set; }

    /// <summary>Ids of the weapons taken into matches, in the order chosen. Documents append to it.</summary>
    [JsonProperty("weapons")]
#pragma warning disable IDE1006 // the profile's member keeps the name the rest of the game knows it by
    public List<string>? selectedWeapons { get; set; }
#pragma warning restore IDE1006

    /// <summary>A profile as the installer supplies it: every nested record and collection present and empty.</summary>
    public static Player CreateEmpty() => new()
    {
        Statistics = new Statistics
        {
            TotalScore = new Score(),
            LastMatchScore = new Score(),
            TotalWeaponUsageTime = [],
            LastMatchUsageTime = [],
        },
        selectedWeapons = [],
        AchievementsProgress = [],
    };
}

/// <summary>Lifetime and last-match statistics of the profile.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class Statistics
{
    [JsonProperty("total_score")]
    public Score? TotalScore { get; set; }

    [JsonProperty("last_match_score")]
    public Score? LastMatchScore { get; set; }

    /// <summary>Weapon id → whole seconds held, over all matches.</summary>
    [JsonProperty("total_weapon_usage_time")]
    public Dictionary<string, int>? TotalWeaponUsageTime { get; set; }

    /// <summary>Weapon id → whole seconds held in the last match.</summary>
    [JsonProperty("last_match_usage_time")]
    public Dictionary<string, int>? LastMatchUsageTime { get; set; }

    /// <summary>Number of ranks reached: the rank records whose threshold is at most the lifetime experience.</summary>
    public int Level => Ranks.CountReached(TotalScore?.XP ?? 0);
}

/// <summary>Kills, deaths and experience of a period.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class Score
{
    [JsonProperty("kills")]
    public int Kills { get; set; }

    [JsonProperty("deaths")]
    public int Deaths { get; set; }

    [JsonProperty("xp")]
    public int XP { get; set; }

    /// <summary>Kills ÷ deaths, dividing by 1 when there are no deaths.</summary>
    public float KDRatio => Kills / (float)(Deaths == 0 ? 1 : Deaths);
}

/// <summary>The user's progress on one achievement.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class AchievementProgress
{
    [JsonProperty("id")]
    public string? Id { get; set; }

    [JsonProperty("steps")]
    public int Steps { get; set; }
}

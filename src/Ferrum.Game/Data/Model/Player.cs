using Newtonsoft.Json;

namespace Ferrum.Model;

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

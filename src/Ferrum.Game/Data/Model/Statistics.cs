using Newtonsoft.Json;

namespace Ferrum.Model;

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

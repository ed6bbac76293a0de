using Newtonsoft.Json;

namespace Ferrum.Model;

// The plain records of the game's configuration. A new record has every member zero, false or
// null; documents (configuration, catalogue) fill them. Members with a document key carry it in
// their JsonProperty; members without one never appear in a document.

/// <summary>One bot difficulty; an entry of <see cref="GameConfig.Difficulties"/>.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class Difficulty
{
    [JsonProperty("name")]
    public string? Name { get; set; }

    [JsonProperty("min_bot_reaction_time")]
    public float MinBotReactionTime { get; set; }

    [JsonProperty("max_bot_reaction_time")]
    public float MaxBotReactionTime { get; set; }

    // Stored profiles and title data use "time" here, not "delay".
    [JsonProperty("bot_health_regeneration_time")]
    public float BotHealthRegenerationDelay { get; set; }

    [JsonProperty("bot_aim_damping")]
    public float BotAimDamping { get; set; }

    /// <summary>Factor applied to the experience of a match at this difficulty.</summary>
    [JsonProperty("xp_multiplier")]
    public float XPMultiplier { get; set; }
}

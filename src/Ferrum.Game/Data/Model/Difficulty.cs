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

    // What else sets a practised fighter apart from a novice. A document without them (0) leaves the
    // bots as steady-handed as the aim damping alone makes them, with the eyes the bots' tree gives them.

    /// <summary>Degrees a bot's aim strays at a standing enemy.</summary>
    [JsonProperty("bot_aim_error")]
    public float BotAimError { get; set; }

    /// <summary>Degrees more a bot's aim strays per metre a second the enemy moves at.</summary>
    [JsonProperty("bot_aim_error_per_speed")]
    public float BotAimErrorPerSpeed { get; set; }

    /// <summary>Share of its aim's lag behind a moving enemy a bot makes up by aiming ahead of him, 0 to 1.</summary>
    [JsonProperty("bot_aim_lead")]
    public float BotAimLead { get; set; }

    /// <summary>Degrees a hit throws a bot's aim off for a moment.</summary>
    [JsonProperty("bot_flinch")]
    public float BotFlinch { get; set; }

    /// <summary>Replaces the body's turn damping of every bot (the larger, the slower it turns to its aim); 0 keeps the template's.</summary>
    [JsonProperty("bot_turn_damping")]
    public float BotTurnDamping { get; set; }

    /// <summary>Whether a bot hit by an enemy it has not noticed turns toward the fire.</summary>
    [JsonProperty("bot_turns_to_fire")]
    public bool BotTurnsToFire { get; set; }

    /// <summary>Below this health (a fraction) a bot breaks off to heal in cover; 0: it fights on.</summary>
    [JsonProperty("bot_cover_health")]
    public float BotCoverHealth { get; set; }

    /// <summary>How far a bot sees, metres; 0 for the bots' usual sight.</summary>
    [JsonProperty("bot_sight_range")]
    public float BotSightRange { get; set; }

    /// <summary>Full opening angle of a bot's view, degrees; 0 for the bots' usual view.</summary>
    [JsonProperty("bot_field_of_view")]
    public float BotFieldOfView { get; set; }

    /// <summary>How the local player fared against bots of this difficulty in the duel benchmark; null when not measured.</summary>
    [JsonProperty("duel_figures")]
    public DuelFigures? DuelFigures { get; set; }
}

/// <summary>
/// The measured difficulty: what the duel benchmark found for one difficulty (written into the
/// configuration by the benchmark's ladder tool, never by hand).
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class DuelFigures
{
    /// <summary>Duels fought.</summary>
    [JsonProperty("duels")]
    public int Duels { get; set; }

    /// <summary>Seed of the series.</summary>
    [JsonProperty("seed")]
    public int Seed { get; set; }

    /// <summary>Share of the duels the local player (played by autoplay) won, 0 to 1.</summary>
    [JsonProperty("win_rate")]
    public float WinRate { get; set; }

    /// <summary>Median milliseconds from the first sight of each other to the bot's first shot.</summary>
    [JsonProperty("reaction_ms")]
    public float ReactionMs { get; set; }

    /// <summary>Share of the bot's shots that hurt.</summary>
    [JsonProperty("bot_hit_rate")]
    public float BotHitRate { get; set; }
}

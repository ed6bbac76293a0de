using Newtonsoft.Json;

namespace Ferrum.Model;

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

using Newtonsoft.Json;

namespace Ferrum.Model;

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

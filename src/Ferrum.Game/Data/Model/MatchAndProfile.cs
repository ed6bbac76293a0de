using Newtonsoft.Json;

namespace Ferrum.Model;

/// <summary>The user's progress on one achievement.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class AchievementProgress
{
    [JsonProperty("id")]
    public string? Id { get; set; }

    [JsonProperty("steps")]
    public int Steps { get; set; }
}

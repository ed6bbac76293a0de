using Ferrum.Data.Documents;
using Ferrum.Engine.Rendering;
using Newtonsoft.Json;

namespace Ferrum.Model;

// The plain records of the game's configuration. A new record has every member zero, false or
// null; documents (configuration, catalogue) fill them. Members with a document key carry it in
// their JsonProperty; members without one never appear in a document.

/// <summary>One achievement definition; an entry of <see cref="GameConfig.Achievements"/>.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class Achievement
{
    [JsonProperty("id")]
    public string? Id { get; set; }

    /// <summary>Carried in the data for the Game Center service; nothing reads it.</summary>
    [JsonProperty("game_center_id")]
    public string? GameCenterId { get; set; }

    /// <summary>Progress is reported to the platform game services under this id.</summary>
    [JsonProperty("google_play_id")]
    public string? GooglePlayId { get; set; }

    [JsonProperty("name")]
    public string? Name { get; set; }

    [JsonProperty("description")]
    public string? Description { get; set; }

    [JsonProperty("icon")]
    [JsonConverter(typeof(ResourceConverter))]
    public Texture? Icon { get; set; }

    /// <summary>Experience granted each time the achievement is awarded.</summary>
    [JsonProperty("xp")]
    public int XP { get; set; }

    /// <summary>Progress needed for completion.</summary>
    [JsonProperty("steps")]
    public int Steps { get; set; }

    [JsonProperty("is_repeatable")]
    public bool IsRepeatable { get; set; }
}

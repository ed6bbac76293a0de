using Ferrum.Data.Documents;
using Ferrum.Engine.Rendering;
using Newtonsoft.Json;

namespace Ferrum.Model;

// The plain records of the game's configuration. A new record has every member zero, false or
// null; documents (configuration, catalogue) fill them. Members with a document key carry it in
// their JsonProperty; members without one never appear in a document.

/// <summary>One playable level; an entry of <see cref="GameConfig.Levels"/>.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class Level
{
    [JsonProperty("name")]
    public string? Name { get; set; }

    [JsonProperty("icon")]
    [JsonConverter(typeof(ResourceConverter))]
    public Texture? Icon { get; set; }

    /// <summary>Name of the scene holding the level's geometry, spawn points and flag bases.</summary>
    [JsonProperty("scene")]
    public string? Scene { get; set; }
}

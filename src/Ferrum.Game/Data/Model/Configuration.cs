using Ferrum.Data.Documents;
using Ferrum.Engine.Rendering;
using Newtonsoft.Json;

namespace Ferrum.Model;

// The plain records of the game's configuration. A new record has every member zero, false or
// null; documents (configuration, catalogue) fill them. Members with a document key carry it in
// their JsonProperty; members without one never appear in a document.

/// <summary>A camouflage pattern of the catalogue.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class Camouflage : Item
{
    /// <summary>The pattern worn on the armour; its name is what the preferences keep under "armor_camo".</summary>
    [JsonProperty("texture")]
    [JsonConverter(typeof(ResourceConverter))]
    public Texture? Texture { get; set; }
}

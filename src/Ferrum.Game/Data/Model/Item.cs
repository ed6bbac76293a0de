using Newtonsoft.Json;

namespace Ferrum.Model;

// The plain records of the game's configuration. A new record has every member zero, false or
// null; documents (configuration, catalogue) fill them. Members with a document key carry it in
// their JsonProperty; members without one never appear in a document.

/// <summary>Base of the two catalogue item records.</summary>
[JsonObject(MemberSerialization.OptIn)]
public class Item
{
    /// <summary>Kind of item. Records made from the catalogue keep <see cref="WEAPON"/>; nothing reads it.</summary>
    public enum Type
    {
        WEAPON = 0,
        WEAPON_UPGRADE = 1,
        CAMOUFLAGE = 2,
    }

    [JsonProperty("id")]
    public string? Id { get; set; }

    [JsonProperty("name")]
    public string? Name { get; set; }

    /// <summary>Has no key of its own; a weapon document may still carry it under its member name.</summary>
    [JsonProperty("ItemType")]
    public Type ItemType { get; set; }
}

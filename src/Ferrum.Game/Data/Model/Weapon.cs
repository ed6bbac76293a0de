using Ferrum.Data.Documents;
using Ferrum.Engine.Rendering;
using Newtonsoft.Json;

namespace Ferrum.Model;

// The plain records of the game's configuration. A new record has every member zero, false or
// null; documents (configuration, catalogue) fill them. Members with a document key carry it in
// their JsonProperty; members without one never appear in a document.

/// <summary>A weapon kind of the catalogue, filled from the item's weapon document.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class Weapon : Item
{
    /// <summary>Carried in the data; not enforced anywhere.</summary>
    [JsonProperty("min_level_required")]
    public int MinLevelRequired { get; set; }

    [JsonProperty("infinite_ammo")]
    public bool InfiniteAmmo { get; set; }

    [JsonProperty("clip_size")]
    public int ClipSize { get; set; }

    /// <summary>Clips' worth of ammunition held at most, the loaded clip included.</summary>
    [JsonProperty("clip_limit")]
    public int ClipLimit { get; set; }

    /// <summary>Lower bound of the damage of a hit, in health units (full health is 1).</summary>
    [JsonProperty("min_damage")]
    public float MinDamage { get; set; }

    [JsonProperty("max_damage")]
    public float MaxDamage { get; set; }

    /// <summary>A projectile weapon's emission cone is 90 − Accuracy degrees wide.</summary>
    [JsonProperty("accuracy")]
    public float Accuracy { get; set; }

    /// <summary>Ammunition per second for beams and the flamethrower; also the animation's rate_of_fire.</summary>
    [JsonProperty("rate_of_fire")]
    public float RateOfFire { get; set; }

    /// <summary>Reach; the grenade launcher's blast radius.</summary>
    [JsonProperty("range")]
    public float Range { get; set; }

    [JsonProperty("icon")]
    [JsonConverter(typeof(ResourceConverter))]
    public Sprite? Icon { get; set; }

    [JsonProperty("prefab")]
    [JsonConverter(typeof(ResourceConverter))]
    public Ferrum.Engine.Scene.Template? Prefab { get; set; }

    /// <summary>The most rounds the weapon can hold, the clip included.</summary>
    public int TotalCapacity => unchecked(ClipSize * ClipLimit);
}

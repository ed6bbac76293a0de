using Ferrum.Data;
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

/// <summary>A camouflage pattern of the catalogue.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class Camouflage : Item
{
    /// <summary>The pattern worn on the armour; its name is what the preferences keep under "armor_camo".</summary>
    [JsonProperty("texture")]
    [JsonConverter(typeof(ResourceConverter))]
    public Texture? Texture { get; set; }
}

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

/// <summary>The title-wide configuration; one per run.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class GameConfig
{
    [JsonProperty("levels")]
    public Level[]? Levels { get; set; }

    /// <summary>In the order of the setup slider; random matches take the second-to-last.</summary>
    [JsonProperty("difficulties")]
    public Difficulty[]? Difficulties { get; set; }

    [JsonProperty("achievements")]
    public Achievement[]? Achievements { get; set; }

    /// <summary>Camouflages of the catalogue ordered by id; set when the catalogue is parsed.</summary>
    public Camouflage[]? Camouflages { get; set; }

    /// <summary>Weapons of the catalogue in catalogue order; set when the catalogue is parsed.</summary>
    public Weapon[]? Weapons { get; set; }

    [JsonProperty("red_team_camouflage")]
    [JsonConverter(typeof(ResourceConverter))]
    public Texture? RedTeamCamouflage { get; set; }

    [JsonProperty("blue_team_camouflage")]
    [JsonConverter(typeof(ResourceConverter))]
    public Texture? BlueTeamCamouflage { get; set; }

    [JsonProperty("bot_names")]
    public string[]? BotNames { get; set; }

    /// <summary>Carried in the document; bots are created one per frame, so nothing reads it.</summary>
    [JsonProperty("bot_spawn_delay")]
    public float BotSpawnDelay { get; set; }

    [JsonProperty("respawn_delay")]
    public float RespawnDelay { get; set; }

    [JsonProperty("min_bot_count")]
    public int MinBotCount { get; set; }

    [JsonProperty("max_bot_count")]
    public int MaxBotCount { get; set; }

    /// <summary>Minutes.</summary>
    [JsonProperty("min_match_duration")]
    public int MinMatchDuration { get; set; }

    /// <summary>Minutes.</summary>
    [JsonProperty("max_match_duration")]
    public int MaxMatchDuration { get; set; }

    /// <summary>
    /// A new array of all camouflages followed by all weapons. Reading it before the catalogue was
    /// parsed is an error (both arrays must be present).
    /// </summary>
    public Item[] Items
    {
        get
        {
            if (Camouflages is null || Weapons is null)
                throw new InvalidOperationException("GameConfig.Items is read before the item catalogue was parsed");
            var items = new Item[Camouflages.Length + Weapons.Length];
            Camouflages.CopyTo(items, 0);
            Weapons.CopyTo(items, Camouflages.Length);
            return items;
        }
    }
}

using Ferrum.Data.Documents;
using Ferrum.Engine.Rendering;
using Newtonsoft.Json;

namespace Ferrum.Model;

// The plain records of the game's configuration. A new record has every member zero, false or
// null; documents (configuration, catalogue) fill them. Members with a document key carry it in
// their JsonProperty; members without one never appear in a document.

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

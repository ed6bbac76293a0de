using System.Reflection;
using Ferrum.Content.Art;
using Ferrum.Data.Bindings;
using Ferrum.Data.Catalogue;
using Ferrum.Data.Documents;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Model;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Ferrum.Content.Data;

/// <summary>
/// The game's built-in data, registered as resources under the catalogue's paths: the
/// configuration document "config", the locale documents, the rank records and every picture
/// drawn by code (camouflages, level thumbnails, weapon, platform and achievement icons). Pictures
/// are painted on first use. The item catalogue the backend serves is read from the same data.
/// </summary>
public static class BuiltInData
{
    public const string ConfigFile = "Data/config.json";
    public const string CatalogueFile = "Data/catalogue.json";

    private static readonly Assembly _assembly = typeof(BuiltInData).Assembly;

    /// <summary>Registers everything in <paramref name="registry"/> (the default registry when null).</summary>
    public static void Register(ResourceRegistry? registry = null)
    {
        registry ??= ResourceRegistry.Default;
        registry.Register(R.Resources.config.Path, static () => new TextDocument(R.Resources.config.Name, ReadText(ConfigFile) ?? ""));
        var templates = registry;
        registry.Register(R.Resources.installer.Path, () => InstallerTemplate(templates));
        foreach (var entry in R.Resources.Locale.GetContents())
        {
            var file = $"Locale/{entry.Name}.json";
            registry.Register(entry.Path, () => new TextDocument(entry.Name, ReadText(file) ?? "{}"));
        }
        foreach (var entry in R.Resources.Textures.Camouflages.GetContents())
            registry.Register(entry.Path, () => CamouflageArt.DrawOnFirstUse(entry.Name));
        foreach (var entry in R.Resources.Textures.Levels.GetContents())
            registry.Register(entry.Path, () => Later("level", entry.Name, LevelThumbnailArt.Width, LevelThumbnailArt.Height, LevelThumbnailArt.Draw));
        foreach (var entry in R.Resources.Weapon_Icons.GetContents())
            registry.Register(entry.Path, () => new Sprite(Later("weapon", entry.Name, IconArt.WeaponWidth, IconArt.WeaponHeight, IconArt.Weapon)));
        foreach (var entry in R.Resources.Platform_Icons.GetContents())
            registry.Register(entry.Path, () => Later("platform", entry.Name, IconArt.PlatformSize, IconArt.PlatformSize, IconArt.Platform));
        foreach (var entry in R.Resources.Achievement_Icons.GetContents())
            registry.Register(entry.Path, () => Later("medal", entry.Name, IconArt.MedalSize, IconArt.MedalSize, IconArt.Achievement));
        foreach (var entry in R.Resources.Ranks.GetContents())
        {
            var rank = RankRecords.Find(entry.Name);
            if (rank is null)
            {
                Log.Error($"Rank resource '{entry.Path}' has no record");
                continue;
            }
            var (order, threshold, title) = rank.Value;
            registry.Register(entry.Path, () => new Rank(threshold, title, new Sprite(Later("rank", entry.Name, RankInsigniaArt.Size, RankInsigniaArt.Size, name => RankInsigniaArt.Draw(order, name)))));
        }
    }

    // PERF: a picture registered here is painted when it is first shown, not when the configuration
    // that names it is read (the level pictures and medals are in the configuration)
    private static Texture Later(string kind, string name, int width, int height, Func<string, Texture> draw) =>
        PaintedArt.OnFirstUse(kind + "/" + name, name, width, height, repeat: false, () => draw(name).Pixels);

    /// <summary>
    /// The object that sets up the container: an <see cref="Installer"/> with the two combatant
    /// templates and the built-in item catalogue, kept across scene loads. The combatant templates
    /// are looked up when the object is built, so they may be registered after this.
    /// </summary>
    public static Template InstallerTemplate(ResourceRegistry registry) => new(R.Resources.installer.Name, root =>
    {
        var installer = root.AddComponent<Installer>();
        installer.localPlayerPrefab = registry.Load<Template>(R.Resources.player.Path);
        installer.botPrefab = registry.Load<Template>(R.Resources.bot.Path);
        installer.builtInCatalogue = CatalogueItems();
        // a new player's pair: an automatic rifle for range and a shotgun for the close fight
        installer.defaultWeapons = [Weapons.WeaponRecords.AssaultRifle, Weapons.WeaponRecords.Shotgun];
        root.AddComponent<DontDestroyOnLoad>();
    });

    /// <summary>The text of a data file shipped in this assembly, or null (with an error line).</summary>
    public static string? ReadText(string file)
    {
        using var stream = _assembly.GetManifestResourceStream(file);
        if (stream is null)
        {
            Log.Error($"Built-in data file '{file}' is missing");
            return null;
        }
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// The item catalogue as the backend serves it, in catalogue order. A weapon's custom data is
    /// its weapon document as text; a camouflage's is its texture path. A damaged file gives an
    /// empty catalogue and one error line.
    /// </summary>
    public static CatalogItem[] CatalogueItems()
    {
        var text = ReadText(CatalogueFile);
        if (text is null) return [];
        try
        {
            var root = JObject.Parse(text);
            var list = new List<CatalogItem>();
            foreach (var token in root["items"] as JArray ?? [])
            {
                if (token is not JObject item) continue;
                var custom = item["custom_data"];
                var data = custom is null ? "" : custom.Type == JTokenType.String ? (string)custom! : custom.ToString(Formatting.None);
                list.Add(new CatalogItem((string?)item["id"] ?? "", (string?)item["name"] ?? "", (string?)item["class"] ?? "", data));
            }
            return [.. list];
        }
        catch (JsonException e)
        {
            Log.Error($"Built-in item catalogue is damaged: {e.Message}");
            return [];
        }
    }

    /// <summary>A configuration filled from the built-in document and catalogue, as the installer and the flow make it.</summary>
    public static GameConfig LoadConfig()
    {
        var config = new GameConfig();
        if (!JsonDocuments.TryPopulate(R.Resources.config.Load()?.Text, config, ignoreNulls: true, out var error))
            Log.Error($"The built-in configuration could not be read: {error}");
        var items = CatalogueItems();
        config.Camouflages = ParseItems.ParseCamouflages(items);
        config.Weapons = ParseItems.ParseWeapons(items);
        return config;
    }
}

using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;
using Ferrum.Model;

namespace Ferrum.Data.Documents;

// State actions that move documents between text and the shared records. Their public fields are
// set in the flow graphs; each reports by sending an event to its own state machine.

/// <summary>
/// Turns the item catalogue into the camouflage and weapon records of the configuration:
/// camouflages (class "camouflage", custom data = texture path) sorted by id, weapons (class
/// "weapon", custom data = weapon document) in catalogue order.
/// </summary>
public sealed class ParseItems : StateAction
{
    public const string CamouflageClass = "camouflage";
    public const string WeaponClass = "weapon";

    /// <summary>The catalogue items (<see cref="CatalogItem"/> records).</summary>
    public FsmArray items = new(typeof(CatalogItem));

    /// <summary>Receives the <see cref="Camouflage"/> records.</summary>
    public FsmArray camouflages = new(typeof(Camouflage));

    /// <summary>Receives the <see cref="Weapon"/> records.</summary>
    public FsmArray weapons = new(typeof(Model.Weapon));

    /// <summary>The <see cref="GameConfig"/> record.</summary>
    public FsmObject gameConfig = new();

    public override void OnEnter()
    {
        var catalogue = items.Value;
        var config = gameConfig.Value as GameConfig;

        var camos = ParseCamouflages(catalogue);
        camouflages.Value = [.. camos];
        if (config is not null) config.Camouflages = camos;

        var parsed = ParseWeapons(catalogue);
        weapons.Value = [.. parsed];
        if (config is not null) config.Weapons = parsed;
        Finish();
    }

    /// <summary>The camouflage items ordered by id (ordinal), those whose texture does not load left out.</summary>
    public static Camouflage[] ParseCamouflages(IReadOnlyList<object?>? catalogue)
    {
        var found = new List<CatalogItem>();
        if (catalogue is not null)
        {
            for (var i = 0; i < catalogue.Count; i++)
            {
                // the class is compared exactly: "Camouflage" is not a camouflage
                if (catalogue[i] is CatalogItem { ItemClass: CamouflageClass } item) found.Add(item);
            }
        }
        // a stable sort keeps duplicates of one id in catalogue order
        var sorted = found.OrderBy(c => c.ItemId, StringComparer.Ordinal).ToList();
        var result = new List<Camouflage>(sorted.Count);
        foreach (var item in sorted)
        {
            var texture = GameResources.Load<Texture>(item.CustomData);
            if (texture is null) continue;
            result.Add(new Camouflage { Id = item.ItemId, Name = item.DisplayName, Texture = texture });
        }
        return [.. result];
    }

    /// <summary>
    /// The weapon items in catalogue order, each filled from its weapon document with nulls ignored.
    /// A weapon whose document cannot be read or holds impossible values, one without an id and a
    /// second weapon with an id already taken are left out with one error line each, so one bad
    /// item cannot leave the whole game without weapons or make two weapons one.
    /// </summary>
    public static Model.Weapon[] ParseWeapons(IReadOnlyList<object?>? catalogue)
    {
        var result = new List<Model.Weapon>();
        if (catalogue is null) return [];
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < catalogue.Count; i++)
        {
            if (catalogue[i] is not CatalogItem { ItemClass: WeaponClass } item) continue;
            var weapon = new Model.Weapon { Id = item.ItemId, Name = item.DisplayName };
            if (!JsonDocuments.TryPopulate(item.CustomData, weapon, ignoreNulls: true, out var error))
            {
                Log.Error($"Weapon '{item.ItemId}' of the catalogue is left out: {error}");
                continue;
            }
            // the document may rename the weapon, so the id is judged after it was read
            if (string.IsNullOrEmpty(weapon.Id))
            {
                Log.Error($"Weapon item {i} of the catalogue ('{item.DisplayName}') is left out: it has no id");
                continue;
            }
            if (!ids.Add(weapon.Id))
            {
                Log.Error($"Weapon '{weapon.Id}' of the catalogue is left out: an earlier weapon has the same id");
                continue;
            }
            result.Add(weapon);
        }
        return [.. result];
    }
}

using Ferrum.Content.Data;
using Ferrum.Data.Documents;
using Ferrum.Engine.Scene;

namespace Ferrum.Content.Weapons;

/// <summary>
/// Fresh weapon records read from the built-in item catalogue, for the combat range, the
/// benchmark and the tests. A record whose template is not registered yet gets the weapon
/// template of its id directly, so the records work before the resources are set up.
/// </summary>
public static class WeaponRecords
{
    public const string Pistol = "pistol";
    public const string AssaultRifle = "assault_rifle";
    public const string Shotgun = "shotgun";
    public const string Flamethrower = "flamethrower";
    public const string GrenadeLauncher = "grenade_launcher";
    public const string Lasgun = "lasgun";
    public const string PlasmaRifle = "plasma_rifle";

    /// <summary>Every weapon id, lightest first.</summary>
    public static IReadOnlyList<string> Ids { get; } = [Pistol, AssaultRifle, Shotgun, Flamethrower, GrenadeLauncher, Lasgun, PlasmaRifle];

    /// <summary>Every weapon of the catalogue as new records, in catalogue order.</summary>
    public static Model.Weapon[] All()
    {
        var weapons = ParseItems.ParseWeapons(BuiltInData.CatalogueItems());
        foreach (var w in weapons) w.Prefab ??= TemplateFor(w.Id);
        return weapons;
    }

    /// <summary>A new record of one weapon, or null (with one error line) for an id the catalogue lacks.</summary>
    public static Model.Weapon? Create(string id)
    {
        foreach (var w in All())
        {
            if (w.Id == id) return w;
        }
        Log.Error($"The item catalogue has no weapon '{id}'");
        return null;
    }

    private static Template? TemplateFor(string? id)
    {
        var name = "weapon_" + id;
        foreach (var t in WeaponTemplates.All)
        {
            if (t.Name == name) return t;
        }
        return null;
    }
}

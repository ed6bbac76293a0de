using Ferrum.Engine.Scene;

namespace Ferrum.Content.Weapons;

/// <summary>
/// The stock tuning of the seven weapons as fresh records (a full health is 1): what the combat
/// range and the tests arm soldiers with when no item catalogue is loaded. Damage per second of a
/// beam is its rate of fire times its mean damage; a shotgun volley lands up to eight pellets.
/// </summary>
public static class WeaponRecords
{
    public const string Pistol = "PISTOL";
    public const string AssaultRifle = "ASSAULT_RIFLE";
    public const string Shotgun = "SHOTGUN";
    public const string Flamethrower = "FLAMETHROWER";
    public const string GrenadeLauncher = "GRENADE_LAUNCHER";
    public const string Lasgun = "LASGUN";
    public const string PlasmaRifle = "PLASMA_RIFLE";

    /// <summary>Every weapon id, lightest first.</summary>
    public static IReadOnlyList<string> Ids { get; } = [Pistol, AssaultRifle, Shotgun, Flamethrower, GrenadeLauncher, Lasgun, PlasmaRifle];

    /// <summary>A new record for a weapon id, or null (with one error line) for an unknown id.</summary>
    public static Model.Weapon? Create(string id) => id switch
    {
        Pistol => Make(id, "Pistol", WeaponTemplates.Pistol, clip: 12, clips: 6, min: 0.12f, max: 0.2f, accuracy: 87f, rate: 3f, range: 45f, infinite: true),
        AssaultRifle => Make(id, "Assault rifle", WeaponTemplates.AssaultRifle, clip: 30, clips: 5, min: 0.07f, max: 0.11f, accuracy: 86f, rate: 9f, range: 55f),
        Shotgun => Make(id, "Shotgun", WeaponTemplates.Shotgun, clip: 8, clips: 5, min: 0.05f, max: 0.09f, accuracy: 81f, rate: 1.3f, range: 22f),
        Flamethrower => Make(id, "Flamethrower", WeaponTemplates.Flamethrower, clip: 100, clips: 3, min: 0.008f, max: 0.016f, accuracy: 84f, rate: 10f, range: 8f),
        GrenadeLauncher => Make(id, "Grenade launcher", WeaponTemplates.GrenadeLauncher, clip: 6, clips: 4, min: 0.6f, max: 0.9f, accuracy: 86f, rate: 1f, range: 3.5f),
        Lasgun => Make(id, "Lasgun", WeaponTemplates.Lasgun, clip: 50, clips: 4, min: 0.05f, max: 0.07f, accuracy: 90f, rate: 5f, range: 60f),
        PlasmaRifle => Make(id, "Plasma rifle", WeaponTemplates.PlasmaRifle, clip: 60, clips: 3, min: 0.06f, max: 0.1f, accuracy: 90f, rate: 6f, range: 40f),
        _ => Unknown(id),
    };

    private static Model.Weapon? Unknown(string id)
    {
        Log.Error($"No stock weapon with the id '{id}'");
        return null;
    }

    private static Model.Weapon Make(string id, string name, Template prefab, int clip, int clips, float min, float max, float accuracy, float rate, float range,
        bool infinite = false) => new()
        {
            Id = id,
            Name = name,
            Prefab = prefab,
            ClipSize = clip,
            ClipLimit = clips,
            MinDamage = min,
            MaxDamage = max,
            Accuracy = accuracy,
            RateOfFire = rate,
            Range = range,
            InfiniteAmmo = infinite,
        };
}

/*
 * Describes how each weapon is assembled on an empty root object, as a named template holding a
 * build function. The function first gets the model and its anchors from WeaponModels, then adds a
 * controller, hangs effects on the muzzle and assigns an animation set that is created on first
 * need. The three bullet weapons share Gun and the two beam weapons share Energy, while the
 * flamethrower and the grenade launcher are wired up in their own functions. Register publishes
 * the templates under the folder name, and WeaponRecords finds them by name, so a template's name
 * must stay "weapon_" followed by the item id.
 */
using Ferrum.Content.Characters;
using Ferrum.Content.Sounds;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Animation;
using Ferrum.Engine.Audio;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Weapon;

namespace Ferrum.Content.Weapons;

/// <summary>
/// The seven weapon templates of the "Weapons" folder. Each is a model with its muzzle and
/// left-hand grip, the behaviour of its kind and the effects and sounds it fires with:
/// tracers for the pistol and the rifle, a spread of pellets for the shotgun, a flame, arcing
/// grenades that explode, and two glowing, scrolling beams.
/// </summary>
public static class WeaponTemplates
{
    /// <summary>
    /// First part of the resource key, as in "Weapons/weapon_pistol"; changing it changes the key
    /// of every weapon.
    /// </summary>
    public const string Folder = "Weapons";

    // the character's animation sets, one per weapon, shared by every copy (they hold no run-time state)
    private static AnimatorOverrideController? _pistolSet;
    /// <summary>
    /// Null until the first rifle is built; the ??= in the template then fills it and later copies
    /// reuse the same object.
    /// </summary>
    private static AnimatorOverrideController? _rifleSet;
    private static AnimatorOverrideController? _shotgunSet;
    private static AnimatorOverrideController? _flameSet;
    private static AnimatorOverrideController? _grenadeSet;
    private static AnimatorOverrideController? _lasgunSet;
    private static AnimatorOverrideController? _plasmaSet;

    /// <summary>
    /// The template fields must stay above All: static initialisers run in textual order, so a
    /// field declared below it would still be null when the list is made.
    /// </summary>
    public static readonly Template Pistol = new("weapon_pistol", static root =>
    {
        var model = WeaponModels.Pistol(root);
        // Gun returns the controller it added, which lets the animation set be assigned in the
        // same statement. WeaponSet is called only while the field is null.
        Gun(root, model, pellets: 1, speed: 70f, reach: 45f, tracer: new Color(1f, 0.85f, 0.5f), tracerLength: 1.2f, flash: 0.22f, GameSounds.PistolShots)
            .AnimatorOverrideController = _pistolSet ??= CharacterGraph.WeaponSet("pistol", continuous: false, reloadSeconds: 1.2f);
    });

    /// <summary>
    /// Gives no reload time, so WeaponSet's own default applies.
    /// </summary>
    public static readonly Template AssaultRifle = new("weapon_assault_rifle", static root =>
    {
        var model = WeaponModels.AssaultRifle(root);
        Gun(root, model, pellets: 1, speed: 85f, reach: 55f, tracer: new Color(1f, 0.7f, 0.3f), tracerLength: 2f, flash: 0.3f, GameSounds.RifleShots)
            .AnimatorOverrideController = _rifleSet ??= CharacterGraph.WeaponSet("assault_rifle", continuous: false);
    });

    public static readonly Template Shotgun = new("weapon_shotgun", static root =>
    {
        var model = WeaponModels.Shotgun(root);
        // Eight pellets leave per volley, with a smaller size than Gun's default (0.035 against
        // 0.05) and the shortest reach of the three guns.
        Gun(root, model, pellets: 8, speed: 60f, reach: 22f, tracer: new Color(1f, 0.75f, 0.45f), tracerLength: 0.8f, flash: 0.45f, GameSounds.ShotgunShots, size: 0.035f)
            .AnimatorOverrideController = _shotgunSet ??= CharacterGraph.WeaponSet("shotgun", continuous: false, reloadSeconds: 2.2f);
    });

    /// <summary>
    /// Does not go through Gun, because it needs a different controller, a looping sound of its own
    /// and a flame in place of bullets.
    /// </summary>
    public static readonly Template Flamethrower = new("weapon_flamethrower", static root =>
    {
        root.Tag = R.Tags.Weapon;
        var model = WeaponModels.Flamethrower(root);
        // the roar is the weapon's own: it loops while the flame burns
        var roar = root.AddComponent<AudioSource>();
        // The source sits on the root beside the controller, which is handed no reference to it
        // here.
        roar.Clip = GameSounds.FlameLoop;
        roar.Loop = true;
        roar.Volume = 0.8f;
        var weapon = root.AddComponent<FlamethrowerController>();
        weapon.LeftHandTransform = model.LeftHand;
        weapon.AnimatorOverrideController = _flameSet ??= CharacterGraph.WeaponSet("flamethrower", continuous: true, reloadSeconds: 2.2f);
        // A child of the muzzle, so the effects follow the barrel's position and direction.
        var container = model.Muzzle.SceneObject.AddChild("Projectiles");
        weapon.ParticleEffectsContainer = container;
        weapon.FlameEffect = WeaponEffects.Flame(container, range: 8f);
        // Attached to the muzzle itself and not to the container, which keeps it out of the
        // effects handed to the controller.
        WeaponEffects.PilotLight(model.Muzzle.SceneObject);
        weapon.ShotStartClip = GameSounds.FlameStart;
        weapon.ShotEndClip = GameSounds.FlameEnd;
        // The same clip also serves as the start sound above.
        weapon.ShootClips.Add(GameSounds.FlameStart);
    });

    public static readonly Template GrenadeLauncher = new("weapon_grenade_launcher", static root =>
    {
        root.Tag = R.Tags.Weapon;
        var model = WeaponModels.GrenadeLauncher(root);
        var weapon = root.AddComponent<GrenadeLauncherController>();
        weapon.LeftHandTransform = model.LeftHand;
        weapon.AnimatorOverrideController = _grenadeSet ??= CharacterGraph.WeaponSet("grenade_launcher", continuous: false, reloadSeconds: 2f);
        var container = model.Muzzle.SceneObject.AddChild("Projectiles");
        // Created before the muzzle flash, the same order as in Gun, where the first system in the
        // container matters.
        var grenades = WeaponEffects.Burst(container, "Grenades", 1, 17f, 4f, 0.12f, WeaponEffects.Glow(new Color(1f, 0.6f, 0.25f)));
        // Gravity bends the flight into an arc, unlike the beams, which are drawn as lines.
        grenades.GravityModifier = 1f;
        grenades.CollisionEnabled = true;
        grenades.CollisionMask = WeaponEffects.ProjectileMask;
        // A grenade's particle ends at its first contact with something in the projectile mask, so
        // it does not bounce.
        grenades.CollisionResponse = ParticleCollisionResponse.Die;
        grenades.MaxParticles = 12;
        grenades.SceneObject.AddComponent<ProjectileParticle>();
        var trail = grenades.SceneObject.AddComponent<ParticleTracers>();
        trail.PoolSize = 6;
        trail.Length = 0.9f;
        trail.Width = 0.09f;
        trail.HeadColor = new Color(0.75f, 0.72f, 0.68f, 0.7f);
        // Zero alpha at the tail makes the smoke fade out along its length, which is why the
        // material below has to be transparent.
        trail.TailColor = new Color(0.5f, 0.5f, 0.5f, 0f);
        trail.Material = new Material(Color.White, ShadingMode.Transparent);
        WeaponEffects.MuzzleFlash(container, new Color(1f, 0.6f, 0.3f), 0.35f);
        weapon.ParticleEffectsContainer = container;
        weapon.ShootClips.AddRange(GameSounds.GrenadeLauncherShots);
        weapon.ExplosionClips.AddRange(GameSounds.Explosions);
        // Built on the root, so the explosion is not among the effects in the muzzle's container.
        weapon.ExplosionEffect = WeaponEffects.Explosion(root, radius: 3.5f);
    });

    public static readonly Template Lasgun = new("weapon_lasgun", static root =>
    {
        var model = WeaponModels.Lasgun(root);
        Energy(root, model, new Color(1f, 0.18f, 0.12f), width: 0.06f, EffectTextures.PulseBeam, scroll: -6f, GameSounds.LasgunStart, GameSounds.LasgunEnd)
            .AnimatorOverrideController = _lasgunSet ??= CharacterGraph.WeaponSet("lasgun", continuous: true, reloadSeconds: 1.8f);
        // Only this beam weapon gets an aiming line; it hangs on the muzzle, separate from the
        // beam that Energy made.
        WeaponEffects.LaserSight(model.Muzzle.SceneObject, new Color(1f, 0.1f, 0.1f, 0.5f));
    });

    public static readonly Template PlasmaRifle = new("weapon_plasma_rifle", static root =>
    {
        var model = WeaponModels.PlasmaRifle(root);
        // Compared with the lasgun, the beam is wider (0.16 against 0.06) and its texture scrolls
        // more slowly in the same direction.
        Energy(root, model, new Color(0.3f, 0.6f, 1f), width: 0.16f, EffectTextures.PlasmaBeam, scroll: -3.5f, GameSounds.PlasmaStart, GameSounds.PlasmaEnd)
            .AnimatorOverrideController = _plasmaSet ??= CharacterGraph.WeaponSet("plasma_rifle", continuous: true, reloadSeconds: 1.8f);
    });

    /// <summary>Every template in the folder's order.</summary>
    public static IReadOnlyList<Template> All { get; } = [AssaultRifle, Shotgun, Lasgun, PlasmaRifle, GrenadeLauncher, Flamethrower, Pistol];

    /// <summary>Registers the templates under "Weapons/&lt;name&gt;".</summary>
    public static void Register(ResourceRegistry registry)
    {
        foreach (var t in All)
        {
            // The lambda below keeps hold of this variable, which is new in each pass, so every
            // key gives back its own template.
            var template = t;
            // The factory returns the existing template and builds no weapon; the key joins folder
            // and name with a slash.
            registry.Register(Folder + "/" + template.Name, () => template);
        }
    }

    /// <summary>
    /// Shared assembly for weapons that fire particles as bullets. It expects a model already built
    /// on the same root, and returns the controller so that the caller can add the animation set.
    /// </summary>
    private static ProjectileWeaponController Gun(SceneObject root, WeaponModel model, int pellets, float speed, float reach, Color tracer, float tracerLength, float flash,
        IReadOnlyList<AudioClip> shots, float size = 0.05f)
    {
        root.Tag = R.Tags.Weapon;
        var weapon = root.AddComponent<ProjectileWeaponController>();
        weapon.LeftHandTransform = model.LeftHand;
        var container = model.Muzzle.SceneObject.AddChild("Projectiles");
        // the first system is the one whose cone follows the weapon's accuracy
        WeaponEffects.Bullets(container, pellets, speed, reach, tracer, tracerLength, size);
        // Must come after Bullets: if the flash were created first, it would be the system whose
        // cone follows the accuracy.
        WeaponEffects.MuzzleFlash(container, new Color(1f, 0.75f, 0.35f), flash);
        weapon.ParticleEffectsContainer = container;
        // The same count went to Bullets above, so the particles shown and the controller's volley
        // agree.
        weapon.PelletsPerVolley = pellets;
        weapon.ShootClips.AddRange(shots);
        weapon.ImpactEffect = WeaponEffects.ImpactSparks(root, new Color(1f, 0.8f, 0.4f));
        return weapon;
    }

    /// <summary>
    /// Shared assembly for beam weapons. Unlike Gun it makes no projectile container: the beam, its
    /// line and its hit effect come from one call and are handed to the controller one by one.
    /// </summary>
    private static EnergyWeaponController Energy(SceneObject root, WeaponModel model, Color color, float width, Texture texture, float scroll, AudioClip start, AudioClip end)
    {
        root.Tag = R.Tags.Weapon;
        var weapon = root.AddComponent<EnergyWeaponController>();
        weapon.LeftHandTransform = model.LeftHand;
        var (beam, line, hit) = WeaponEffects.Beam(model.Muzzle.SceneObject, color, width, texture);
        weapon.ShootEffect = beam;
        weapon.LineRenderer = line;
        weapon.HitEffect = hit;
        weapon.UVScrollSpeed = scroll;
        weapon.ShotStartClip = start;
        weapon.ShotEndClip = end;
        return weapon;
    }
}

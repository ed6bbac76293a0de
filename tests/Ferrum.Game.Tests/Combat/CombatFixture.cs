/*
 * Supplies the world, the injected services and the object builders that combat tests share. The
 * constructor starts a headless host, binds the match, the configuration and the player profile in
 * a container, attaches that to the world and installs the audio. Spawn then instantiates a
 * combatant template with the same container, so combatants work with the very objects a test
 * reads or changes through the fixture. Weapon only describes a weapon; its object is built from
 * the record's prefab. Disposing the fixture disposes the host.
 */
using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Animation;
using Ferrum.Engine.Audio;
using Ferrum.Engine.BehaviourTrees;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Injection;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Model;
using Ferrum.Player;
using WeaponController = Ferrum.Weapon.Controller;
using WeaponManager = Ferrum.Weapon.WeaponManager;

namespace Ferrum.Game.Tests.Combat;

/// <summary>A plain combatant (neither the user's nor a bot) for the shared rules.</summary>
public sealed class TestCombatant : Controller
{
}

/// <summary>
/// A world with the shared audio source, a container holding the match, and builders for
/// combatants with a small character graph, armour variants, weapons and spawn points.
/// </summary>
public sealed class CombatFixture : IDisposable
{
    /// <summary>
    /// Passed to the host as its step length, so 60 steps make one second of game time.
    /// </summary>
    public const float Frame = 1f / 60f;

    /// <summary>
    /// One graph is shared by the combatant templates. Idle is its only state, so a parameter can
    /// change without moving the animator to another state.
    /// </summary>
    public static readonly AnimatorController Character = AnimatorController.Build("character", b => b
        .Float("health", 1f)
        .Trigger("hit")
        .Float("left_hand_weight", 1f)
        .Float("right_hand_weight", 1f)
        .Float("horizontal_aim_angle")
        .Float("vertical_aim_angle")
        .Float("movement_magnitude")
        .Float("move_forward")
        .Float("move_strafe")
        .Float("rate_of_fire")
        .Int("clip_ammo")
        .Bool("is_clip_full")
        .Bool("has_clip_left")
        .Layer("Base", l => l.State("Idle")));

    public static readonly AudioClip HitSound = new("hitsound", new float[100], 1000);
    public static readonly AudioClip DeathCry = new("death", new float[100], 1000);

    /// <summary>
    /// Runs once per process, after the static clips above are created. The registry is shared
    /// beyond this class, so the path is registered only if nothing holds it yet, and the factory
    /// hands out the one HitSound instance.
    /// </summary>
    static CombatFixture()
    {
        if (!ResourceRegistry.Default.Contains(Controller.HitSoundPath)) ResourceRegistry.Default.Register(Controller.HitSoundPath, () => HitSound);
    }

    public CombatFixture(int seed = 1)
    {
        // Has to come first, because World is read from the host and the steps below use it.
        // Match, Config and Profile are already set, as property initializers run before this
        // body.
        Host = new HeadlessHost(seed, Frame);
        Container = new Container();
        Container.Bind(Match);
        Container.Bind(Config);
        Container.Bind(Profile);
        // Attached once the three bindings are in place, so the world never sees the container
        // half filled.
        Container.Attach(World);
        Audio = SharedAudio.Install(World, out var device);
        Device = device;
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public Container Container { get; }

    public Match Match { get; } = new();

    public GameConfig Config { get; } = new();

    public Model.Player Profile { get; } = Model.Player.CreateEmpty();

    public AudioSource Audio { get; }

    public HeadlessAudioDevice Device { get; }

    public void Dispose()
    {
        Host.Dispose();
    }

    /// <summary>A combatant template: graph, collider, perception, weapon anchor, three armour variants with camouflaged pieces.</summary>
    public static Template CombatantTemplate<T>(string name, Action<SceneObject>? extra = null) where T : Controller, new() => new(name, root =>
    {
        var animator = root.AddComponent<Animator>();
        animator.RuntimeController = Character;
        animator.Avatar = new Avatar(name);
        root.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });
        root.AddComponent<PerceptionEntity>().WithAspect("None");
        // Runs before the weapon manager and the controller are added, so a caller can supply
        // components they should find. It may also add its own CustomizationManager, in which case
        // the default one below is left out.
        extra?.Invoke(root);
        root.AddComponent<WeaponManager>();
        var anchor = root.AddChild("WeaponAnchor");
        anchor.Tag = R.Tags.WeaponAnchor;
        anchor.Transform.LocalPosition = new Vector3(0.3f, 1.3f, 0.3f);
        // Three variants with one tagged piece each: enough to tell a chosen armour from the
        // others, and each piece has a renderer to carry the camouflage.
        for (var i = 0; i < 3; i++)
        {
            var armor = root.AddChild($"armor {i}");
            armor.Tag = R.Tags.Armor;
            var piece = armor.AddChild("torso");
            piece.Tag = R.Tags.ArmorItem;
            piece.AddComponent<MeshRenderer>();
        }
        // the factories dress a combatant through its customization (the saved look is the menus' business)
        if (root.GetComponent<CustomizationManager>() is null) root.AddComponent(new CustomizationManager { LoadFromPlayerDataOnStart = false });
        // Added after the animator, collider, perception, weapon anchor and armour, so all of
        // these are on the object by the time the controller joins it.
        var combatant = root.AddComponent<T>();
        combatant.DeathClips = [DeathCry];
        combatant.HealthRegenerationDelay = 1f;
        combatant.HealthRegenerationDamping = 4f;
    });

    /// <summary>
    /// The team is assigned after the object is instantiated, so code that runs during
    /// instantiation does not yet see it. The template is named after the controller type.
    /// </summary>
    public T Spawn<T>(Vector3 position, Team team = Team.None) where T : Controller, new()
    {
        var o = CombatantTemplate<T>(typeof(T).Name).Instantiate(World, null, position, Quaternion.Identity, Container);
        var c = o.GetComponent<T>()!;
        c.Team = team;
        return c;
    }

    /// <summary>
    /// The default tag marks an ordinary spawn point; passing another lets a test place a point
    /// that a lookup by the default tag will pass over.
    /// </summary>
    public SceneObject SpawnPoint(Vector3 position, string tag = "Spawn")
    {
        var o = World.CreateObject("spawn");
        o.Tag = tag;
        o.Transform.Position = position;
        return o;
    }

    /// <summary>A weapon record with a plain weapon template.</summary>
    public static Model.Weapon Weapon(string id, int clipSize = 10, int clipLimit = 5, float minDamage = 0.1f, float maxDamage = 0.2f,
        float rateOfFire = 2f, bool infinite = false) => new()
    {
        Id = id,
        Name = id,
        ClipSize = clipSize,
        ClipLimit = clipLimit,
        MinDamage = minDamage,
        MaxDamage = maxDamage,
        RateOfFire = rateOfFire,
        InfiniteAmmo = infinite,
        Prefab = new Template(id, root =>
        {
            root.AddComponent<WeaponController>();
            var grip = root.AddChild("grip");
            grip.Transform.LocalPosition = new Vector3(0f, 0f, 0.3f);
            // The grip child has to exist before its transform can be given to the controller as
            // the place for the left hand.
            root.GetComponent<WeaponController>()!.LeftHandTransform = grip.Transform;
        }),
    };
}

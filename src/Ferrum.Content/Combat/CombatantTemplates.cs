using System.Numerics;
using Ferrum.Content.Characters;
using Ferrum.Content.Sounds;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Audio;
using Ferrum.Engine.BehaviourTrees;
using Ferrum.Engine.Navigation;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Player;
using WeaponManager = Ferrum.Weapon.WeaponManager;

namespace Ferrum.Content.Combat;

/// <summary>
/// The two combatant templates, "player" (the user's) and "bot": the armoured soldier with its
/// graph and pose, a capsule body on the <c>Player</c> layer that root motion slides through the
/// level, a perception entity with one aspect (named after the team by the factory), the weapon
/// manager and the appearance component; the bot adds its brain (moving through the navigation
/// motor, seeing through walls' gaps only, running the bots' tree) and a navigation agent. The shared audio source is the scene's object tagged "Root".
/// </summary>
public static class CombatantTemplates
{
    public const float BodyRadius = 0.35f;
    public const float BodyHeight = 1.8f;
    public const float SightHeight = 1.5f;

    /// <summary>Where every combatant aims on a body (bots and the local auto-aim): the chest of the 1.8 m soldier; the code's 2 m would clear every head.</summary>
    public const float AimHeight = 1.25f;

    private static Template? _player;
    private static Template? _bot;
    // one array for every combatant, so a respawn copies nothing
    private static AudioClip[]? _deathCries;

    private static AudioClip[] DeathCries => _deathCries ??= [.. GameSounds.DeathCries];

    public static Template Player => _player ??= new Template("player", static root =>
    {
        Build<LocalPlayerController>(root, static _ => { });
        AddLocalMarker(root);
        var local = root.GetComponent<LocalPlayerController>()!;
        // the aim point sits at weapon height ahead of the body
        local.Offset = new Vector3(0f, 1.4f, 6f);
        local.AutoAimRange = 15f;
        local.AutoAimAngleThreshold = 20f;
        // a soft pull: at most two thirds of the way onto an enemy right on the aim line, fading to
        // nothing at 20 degrees, so a mouse aimed precisely is bent a little, not torn off the cursor
        local.AimDamping = 1.5f;
    });

    public static Template Bot => _bot ??= new Template("bot", static root => Build<BotController>(root, static o =>
    {
        var agent = o.AddComponent<NavMeshAgent>();
        agent.Speed = CharacterGraph.RunSpeed;
        agent.Radius = BodyRadius;
        agent.StoppingDistance = 0.5f;
        Ferrum.Content.AI.BotTree.Configure(o.AddComponent<Brain>());
    }));

    /// <summary>
    /// A glowing cyan ring on the floor around the user's soldier, so it can be told from the
    /// bots at a glance in a crowded fight.
    /// </summary>
    private static void AddLocalMarker(SceneObject root)
    {
        var marker = root.AddChild("You Marker");
        marker.Transform.LocalPosition = new Vector3(0f, 0.03f, 0f);
        // the plane primitive is 10 m across
        marker.Transform.LocalScale = new Vector3(0.15f, 1f, 0.15f);
        var renderer = marker.AddComponent<MeshRenderer>();
        renderer.Shape = MeshShape.Plane;
        var material = new Material(new Color(0.3f, 0.9f, 1f), ShadingMode.Additive);
        material.SetTexture(Material.MainTex, _markerTexture ??= MarkerTexture());
        renderer.Material = material;
    }

    private static Texture? _markerTexture;

    private static Texture MarkerTexture()
    {
        const int size = 128;
        var t = new Texture("local_marker", size, size) { Repeat = false };
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var r = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                // a bright rim with a soft glow inside it, nothing beyond
                var rim = MathF.Max(0f, 1f - MathF.Abs(r - 0.86f) / 0.07f);
                var glow = r < 0.86f ? 0.18f * r : 0f;
                var v = Math.Clamp(rim + glow, 0f, 1f);
                t.SetPixel(x, y, new Color(v, v, v, 1f));
            }
        }
        return t;
    }

    /// <summary>Registers both templates under their resource paths (once; later calls change nothing).</summary>
    public static void Register(ResourceRegistry registry)
    {
        if (!registry.Contains(R.Resources.player.Path)) registry.Register(R.Resources.player.Path, () => Player);
        if (!registry.Contains(R.Resources.bot.Path)) registry.Register(R.Resources.bot.Path, () => Bot);
    }

    private static void Build<T>(SceneObject root, Action<SceneObject> extra) where T : Controller, new()
    {
        root.Layer = R.Layers.Player.Number;
        SoldierModel.Build(root);
        root.AddComponent(new CapsuleCollider { Radius = BodyRadius, Height = BodyHeight, Center = new Vector3(0f, BodyHeight * 0.5f, 0f) });
        root.AddComponent(new CharacterMover { Radius = BodyRadius, Height = BodyHeight, Center = new Vector3(0f, BodyHeight * 0.5f, 0f) });
        root.AddComponent(new PerceptionEntity { SightOffset = new Vector3(0f, SightHeight, 0f) }).WithAspect(R.Tags.None);
        extra(root);
        root.AddComponent<WeaponManager>();
        // the factories choose the looks; loading the saved ones here would undo a bot's random armour
        root.AddComponent(new CustomizationManager { LoadFromPlayerDataOnStart = false });
        var combatant = root.AddComponent<T>();
        combatant.HealthRegenerationDelay = 4f;
        combatant.HealthRegenerationDamping = 5f;
        combatant.AimDamping = 0.15f;
        combatant.DeathClips = DeathCries;
        combatant.ReloadClip = GameSounds.Reload;
        combatant.AimHeight = AimHeight;
    }
}

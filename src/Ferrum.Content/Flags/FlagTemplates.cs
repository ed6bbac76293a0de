using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Matches;
using Ferrum.Player;

namespace Ferrum.Content.Flags;

/// <summary>
/// The two flags and their bases. A flag is a tall pole with a glowing team-coloured banner, a
/// pool of light at its foot, a faint beam of light above it and rising sparks, so it can be
/// found from across a level; its trigger volume sits on the <c>RedFlag</c> or <c>BlueFlag</c> layer.
/// A base is a raised pad in the team's colour under a trigger volume tagged "FlagBase" on the
/// <c>RedBase</c> or <c>BlueBase</c> layer; <see cref="FlagLayers"/> keeps a flag nobody carries
/// from ever meeting a base.
/// </summary>
public static class FlagTemplates
{
    public static readonly Color RedColour = new(1f, 0.27f, 0f);
    public static readonly Color BlueColour = new(0.09f, 0.42f, 1f);

    /// <summary>Height of the pole, metres: well above a soldier, so the banner shows over crates and pipes.</summary>
    public const float PoleHeight = 3.8f;

    /// <summary>Radius of a flag's touch volume around its pole.</summary>
    public const float TouchRadius = 0.9f;

    /// <summary>Radius of a base's capture volume around its centre.</summary>
    public const float BaseRadius = 1.6f;

    private static Template? _redFlag;
    private static Template? _blueFlag;
    private static Template? _redBase;
    private static Template? _blueBase;
    private static Texture? _glow;

    public static Template RedFlag => _redFlag ??= new Template(R.Resources.Flags.red_flag.Name, static root => BuildFlag(root, Team.Red));

    public static Template BlueFlag => _blueFlag ??= new Template(R.Resources.Flags.blue_flag.Name, static root => BuildFlag(root, Team.Blue));

    public static Template RedBase => _redBase ??= new Template(R.Resources.Flags.red_flag_base.Name, static root => BuildBase(root, Team.Red));

    public static Template BlueBase => _blueBase ??= new Template(R.Resources.Flags.blue_flag_base.Name, static root => BuildBase(root, Team.Blue));

    public static Color ColourOf(Team team) => team == Team.Blue ? BlueColour : RedColour;

    /// <summary>Registers the four templates under their resource paths (once; later calls change nothing).</summary>
    public static void Register(ResourceRegistry registry)
    {
        Add(registry, R.Resources.Flags.red_flag, static () => RedFlag);
        Add(registry, R.Resources.Flags.blue_flag, static () => BlueFlag);
        Add(registry, R.Resources.Flags.red_flag_base, static () => RedBase);
        Add(registry, R.Resources.Flags.blue_flag_base, static () => BlueBase);
    }

    private static void Add(ResourceRegistry registry, Resource<Template> resource, Func<Template> load)
    {
        if (!registry.Contains(resource.Path)) registry.Register(resource.Path, load);
    }

    private static void BuildFlag(SceneObject root, Team team)
    {
        FlagLayers.Apply(root.World.Service<PhysicsWorld>());
        var colour = ColourOf(team);
        root.Layer = FlagLayers.FlagLayer(team);

        var metal = new Material(new Color(0.72f, 0.74f, 0.78f)) { Specular = 0.9f };
        Part(root, MeshShape.Cylinder, new Vector3(0f, 0.06f, 0f), new Vector3(0.5f, 0.06f, 0.5f), new Material(new Color(0.16f, 0.17f, 0.19f)) { Specular = 0.5f });
        Part(root, MeshShape.Cylinder, new Vector3(0f, PoleHeight * 0.5f, 0f), new Vector3(0.12f, PoleHeight * 0.5f, 0.12f), metal);
        // a lamp on the top of the pole, the first thing seen of a flag over crates and walls
        Part(root, MeshShape.Sphere, new Vector3(0f, PoleHeight + 0.12f, 0f), new Vector3(0.36f), new Material(Color.Lerp(colour, Color.White, 0.35f), ShadingMode.Unlit));
        Part(root, MeshShape.Sphere, new Vector3(0f, PoleHeight + 0.12f, 0f), new Vector3(0.9f), GlowMaterial(colour * 0.9f));

        // the banner faces the camera (which looks along +z) and sways a little about the pole
        var banner = root.AddChild("Banner");
        banner.Transform.LocalPosition = new Vector3(0f, PoleHeight - 0.75f, 0f);
        // the camera looks down steeply, so the cloth is large and tipped back a little toward it
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 35f * MathF.PI / 180f);
        var cloth = new Material(colour) { Emission = colour * 0.6f, Specular = 0.1f };
        Part(banner, MeshShape.Box, new Vector3(0.95f, 0f, 0f), new Vector3(1.9f, 1.25f, 0.05f), cloth, tilt);
        Part(banner, MeshShape.Box, new Vector3(0.95f, -0.38f, -0.03f), new Vector3(1.9f, 0.12f, 0.02f), new Material(Color.White, ShadingMode.Unlit), tilt);
        banner.AddComponent<BannerSway>();

        // a pool of light at the foot and a faint beam straight up, seen from far away
        Part(root, MeshShape.Plane, new Vector3(0f, 0.04f, 0f), new Vector3(0.4f, 1f, 0.4f), GlowMaterial(colour));
        Part(root, MeshShape.Cylinder, new Vector3(0f, 0.05f, 0f), new Vector3(1.5f, 0.02f, 1.5f), new Material(colour, ShadingMode.Unlit) { Emission = colour * 0.5f });
        Part(root, MeshShape.Cylinder, new Vector3(0f, 0.06f, 0f), new Vector3(1.15f, 0.02f, 1.15f), new Material(new Color(0.12f, 0.12f, 0.14f)) { Specular = 0.4f });
        Part(root, MeshShape.Cylinder, new Vector3(0f, PoleHeight + 4f, 0f), new Vector3(0.5f, 4f, 0.5f), new Material(colour * 0.45f, ShadingMode.Additive));

        var sparks = root.AddComponent<ParticleSystem>();
        sparks.Loop = true;
        sparks.Duration = 4f;
        sparks.EmissionRate = 6f;
        sparks.MaxParticles = 48;
        sparks.StartLifetime = 2.2f;
        sparks.StartLifetimeVariation = 0.6f;
        sparks.Shape = ParticleShape.Sphere;
        sparks.ShapeRadius = 0.6f;
        sparks.StartSpeed = 0.15f;
        sparks.StartSize = 0.1f;
        sparks.StartColor = colour;
        sparks.ColorOverLifetime = new Color(1f, 1f, 1f, 0f);
        sparks.GravityModifier = -0.05f;

        root.AddComponent(new SphereCollider { IsTrigger = true, Radius = TouchRadius, Center = new Vector3(0f, 1f, 0f) });
        var flag = root.AddComponent<Flag>();
        flag.SetTeam(team);
        // the carried flag hides; its carrier wears a small banner instead
        root.AddComponent<CarriedFlagMarker>();
    }

    private static void BuildBase(SceneObject root, Team team)
    {
        FlagLayers.Apply(root.World.Service<PhysicsWorld>());
        var colour = ColourOf(team);
        root.Tag = team == Team.Red ? R.Tags.RedFlagBase : R.Tags.BlueFlagBase;
        Part(root, MeshShape.Cylinder, new Vector3(0f, 0.08f, 0f), new Vector3(2.6f, 0.08f, 2.6f), new Material(new Color(0.2f, 0.21f, 0.23f)) { Specular = 0.6f });
        Part(root, MeshShape.Cylinder, new Vector3(0f, 0.17f, 0f), new Vector3(2.2f, 0.02f, 2.2f), new Material(colour, ShadingMode.Unlit) { Emission = colour * 0.3f });
        Part(root, MeshShape.Cylinder, new Vector3(0f, 0.18f, 0f), new Vector3(1.8f, 0.02f, 1.8f), new Material(new Color(0.16f, 0.17f, 0.19f)) { Specular = 0.4f });
        Part(root, MeshShape.Plane, new Vector3(0f, 0.2f, 0f), new Vector3(0.42f, 1f, 0.42f), GlowMaterial(colour * 0.6f));

        var volume = root.AddChild("Capture Volume");
        volume.Tag = R.Tags.FlagBase;
        volume.Layer = FlagLayers.BaseLayer(team);
        volume.AddComponent(new SphereCollider { IsTrigger = true, Radius = BaseRadius, Center = new Vector3(0f, 1f, 0f) });
    }

    private static MeshRenderer Part(SceneObject o, MeshShape shape, Vector3 offset, Vector3 size, Material material, Quaternion? rotation = null) =>
        SceneStage.Part(o, shape, offset, size, material, rotation);

    /// <summary>An additive disc of light that fades from the centre.</summary>
    public static Material GlowMaterial(Color colour)
    {
        var material = new Material(colour, ShadingMode.Additive);
        material.SetTexture(Material.MainTex, _glow ??= GlowTexture());
        return material;
    }

    private static Texture GlowTexture()
    {
        const int size = 128;
        var t = new Texture("flag_glow", size, size) { Repeat = false };
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var r = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                var v = r >= 1f ? 0f : (1f - r) * (1f - r);
                t.SetPixel(x, y, new Color(v, v, v, 1f));
            }
        }
        return t;
    }
}

/// <summary>Sways a banner a few degrees about its pole, like cloth in a draught.</summary>
public sealed class BannerSway : Behaviour
{
    private float _phase;

    protected override void OnCreate() => _phase = World.Random.Value * MathF.Tau;

    protected override void OnUpdate()
    {
        var t = World.Clock.Time;
        var yaw = 9f * MathF.Sin(t * 1.7f + _phase) + 4f * MathF.Sin(t * 3.1f + _phase * 2f);
        Transform.LocalRotation = MathEx.YawRotation(yaw);
    }
}

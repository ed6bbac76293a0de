using System.Numerics;
using Ferrum.Content.Characters;
using Ferrum.Content.Combat;
using Ferrum.Content.Sounds;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Audio;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using SceneData = Ferrum.Engine.Scene.Scene;
using WeaponManager = Ferrum.Weapon.WeaponManager;

namespace Ferrum.Content.Weapons;

/// <summary>
/// A firing range where every weapon can be seen and heard: one lane per weapon, two soldiers
/// armed alike facing each other across it, firing in bursts through the character's own animation
/// events until one falls into his ragdoll; the fallen get up at their end of the lane a few seconds
/// later with their weapon refilled. The benchmark runs the same duels headless.
/// </summary>
public static class CombatRange
{
    public const string SceneName = "combat_range";

    /// <summary>Seconds from a death to the respawn.</summary>
    public const float RespawnDelay = 3f;

    private static readonly Color _sky = new(0.3f, 0.34f, 0.4f);
    private static Texture? _blueCamo;
    private static Texture? _redCamo;

    /// <summary>Lane layout: weapon id, distance between the two soldiers.</summary>
    private static readonly (string Weapon, float Distance)[] _lanes =
    [
        (WeaponRecords.Pistol, 6f),
        (WeaponRecords.AssaultRifle, 12f),
        (WeaponRecords.Shotgun, 4.5f),
        (WeaponRecords.Lasgun, 12f),
        (WeaponRecords.PlasmaRifle, 11f),
        (WeaponRecords.Flamethrower, 6f),
        (WeaponRecords.GrenadeLauncher, 10f),
    ];

    public static void Register(SceneManager scenes) => scenes.Register(SceneName, 101, static scene => Build(scene));

    private static void Build(SceneData scene)
    {
        var world = World.Current;
        SceneStage.Light(world, _sky, new Color(0.42f, 0.45f, 0.52f), new Color(0.22f, 0.2f, 0.18f), 35f, 90f, 0.35f,
            new Vector3(0.35f, -1f, 0.5f), new Color(1f, 0.95f, 0.88f), 0.9f);

        var cameraObject = SceneStage.MainCamera(world, _sky, 55f).SceneObject;
        cameraObject.Transform.Position = new Vector3(-6f, 6.5f, -4f);
        cameraObject.Transform.LookAt(new Vector3(9f, 0.5f, 6f));
        var tour = cameraObject.AddComponent<RangeCamera>();

        Floor(world);
        tour.Soldiers = Arm(world, _lanes.Length);
    }

    /// <summary>
    /// Puts up the lanes in the current world (the first <paramref name="lanes"/> of the seven, cycling
    /// for more, or every lane with <paramref name="onlyWeapon"/>) and returns their soldiers; the
    /// benchmark calls it without the scenery.
    /// </summary>
    public static List<RangeDuelist> Arm(World world, int lanes, string? onlyWeapon = null)
    {
        var director = world.CreateObject("Range director").AddComponent<RangeDirector>();
        var soldiers = new List<RangeDuelist>(lanes * 2);
        var x = 0f;
        for (var i = 0; i < lanes; i++)
        {
            var (weapon, distance) = _lanes[i % _lanes.Length];
            if (onlyWeapon is not null)
            {
                weapon = onlyWeapon;
                distance = Array.Find(_lanes, l => l.Weapon == onlyWeapon).Distance is > 0f and var d ? d : 10f;
            }
            // a grenade's blast reaches across lanes: give it room
            var width = weapon == WeaponRecords.GrenadeLauncher ? 9f : 3.2f;
            if (i > 0) x += width * 0.5f;
            var a = Duelist(world, weapon, new Vector3(x, 0f, 0f), Vector3.UnitZ, armor: i % SoldierModel.ArmorCount, blue: true);
            var b = Duelist(world, weapon, new Vector3(x, 0f, distance), -Vector3.UnitZ, armor: (i + 3) % SoldierModel.ArmorCount, blue: false);
            a.Opponent = b;
            b.Opponent = a;
            a.Phase = i * 0.37f;
            b.Phase = i * 0.37f + 1.3f;
            soldiers.Add(a);
            soldiers.Add(b);
            x += width * 0.5f;
        }
        director.Soldiers = soldiers;
        return soldiers;
    }

    private static RangeDuelist Duelist(World world, string weaponId, Vector3 home, Vector3 facing, int armor, bool blue)
    {
        var camo = blue
            ? _blueCamo ??= SoldierLooks.Camouflage("range_blue", SoldierLooks.Navy, 5)
            : _redCamo ??= SoldierLooks.Camouflage("range_red", SoldierLooks.Crimson, 9);
        var template = new Template("range soldier", root =>
        {
            root.Layer = R.Layers.Player.Number;
            SoldierModel.Build(root, armor, camo);
            root.AddComponent(new CapsuleCollider
            {
                Radius = CombatantTemplates.BodyRadius,
                Height = CombatantTemplates.BodyHeight,
                Center = new Vector3(0f, CombatantTemplates.BodyHeight * 0.5f, 0f),
            });
            root.AddComponent<WeaponManager>();
            var duelist = root.AddComponent<RangeDuelist>();
            duelist.DeathClips = [.. GameSounds.DeathCries];
            duelist.ReloadClip = GameSounds.Reload;
            duelist.HealthRegenerationDelay = 4f;
        });
        var rotation = MathEx.LookRotation(facing);
        var duelist = template.Instantiate(world, null, home, rotation, null).GetComponent<RangeDuelist>()!;
        duelist.Home = home;
        duelist.HomeRotation = rotation;
        duelist.PlayerName = (blue ? "Blue " : "Red ") + weaponId;
        duelist.Weapon = WeaponRecords.Create(weaponId);
        return duelist;
    }

    /// <summary>
    /// What the lanes stand on, without scenery: a solid floor on the <c>Ground</c> layer centred at
    /// (<paramref name="centreX"/>, -0.25, 6), the shared audio source ("Root") and the spawn marker.
    /// The scene, its test and the benchmark all start from it.
    /// </summary>
    public static SceneObject Ground(World world, float centreX = 12f, float length = 60f)
    {
        var floor = world.CreateObject("Floor");
        floor.Layer = R.Layers.Ground.Number;
        floor.Transform.Position = new Vector3(centreX, -0.25f, 6f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(length, 0.5f, 40f);
        var root = world.CreateObject("Root");
        root.Tag = R.Tags.Root;
        root.AddComponent<AudioSource>();
        // where the range's soldiers are sent by the spawn rule before they walk back to their own end
        world.CreateObject("Spawn").Tag = R.Tags.Spawn;
        return floor;
    }

    private static void Floor(World world)
    {
        var floor = Ground(world);
        var renderer = floor.AddComponent<MeshRenderer>();
        renderer.Place(Vector3.Zero, new Vector3(60f, 0.5f, 40f));
        renderer.Material = new Material(new Color(0.4f, 0.41f, 0.42f)) { MainTexture = FloorTiles(), Specular = 0.15f };
        renderer.Material.SetTextureScale(Material.MainTex, new Vector2(30f, 20f));
    }

    private static Texture FloorTiles()
    {
        const int size = 32;
        var t = new Texture("range_floor", size, size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var edge = x == 0 || y == 0;
                var stripe = y is 15 or 16;
                var shade = edge ? 0.5f : 0.78f + 0.05f * (((x * 5 + y * 11) % 7) / 7f);
                t.SetPixel(x, y, stripe ? new Color(0.85f, 0.7f, 0.2f) : new Color(shade, shade, shade));
            }
        }
        t.MarkChanged();
        return t;
    }
}

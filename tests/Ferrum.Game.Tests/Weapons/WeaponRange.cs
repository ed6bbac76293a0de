using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Animation;
using Ferrum.Engine.Audio;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Scene;
using Ferrum.Weapon;

namespace Ferrum.Game.Tests.Weapons;

/// <summary>A plain combatant that stands where it is put.</summary>
public sealed class Dummy : Player.Controller
{
}

/// <summary>
/// A world with the shared audio source and soldiers standing on the Player layer, each with a
/// weapon anchor at chest height and the small character graph the combatant needs for its health.
/// </summary>
public sealed class WeaponRange : IDisposable
{
    public static readonly AnimatorController Character = AnimatorController.Build("character", b => b
        .Float("health", 1f)
        .Trigger("hit")
        .Float("left_hand_weight")
        .Float("right_hand_weight")
        .Float("horizontal_aim_angle")
        .Float("vertical_aim_angle")
        .Float("rate_of_fire")
        .Int("clip_ammo")
        .Bool("is_clip_full")
        .Bool("has_clip_left")
        .Layer("Base", l => l.State("Idle")));

    public const float AnchorHeight = 1.3f;

    public WeaponRange(float frameTime = 1f / 60f, int seed = 3)
    {
        Host = new HeadlessHost(seed, frameTime);
        Audio = SharedAudio.Install(World, out var device);
        Device = device;
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public AudioSource Audio { get; }

    public HeadlessAudioDevice Device { get; }

    public void Dispose()
    {
        Host.Dispose();
    }

    private static readonly Template SoldierTemplate = new("soldier", root =>
    {
        root.Layer = R.Layers.Player.Number;
        root.AddComponent<Animator>().RuntimeController = Character;
        root.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });
        root.AddComponent<WeaponManager>();
        var anchor = root.AddChild("WeaponAnchor");
        anchor.Tag = R.Tags.WeaponAnchor;
        anchor.Transform.LocalPosition = new Vector3(0.25f, AnchorHeight, 0.35f);
        root.AddComponent<Dummy>();
    });

    /// <summary>A soldier at <paramref name="position"/> facing along <paramref name="facing"/> (+z when not given).</summary>
    public Dummy Soldier(Vector3 position, Vector3? facing = null)
    {
        var rotation = facing is { } f ? MathEx.LookRotation(f) : Quaternion.Identity;
        return SoldierTemplate.Instantiate(World, null, position, rotation, null).GetComponent<Dummy>()!;
    }

    /// <summary>Gives the soldier the weapon and makes it the held one.</summary>
    public static T Arm<T>(Dummy soldier, Model.Weapon record) where T : Controller
    {
        var weapon = (T)soldier.WeaponManager!.AddWeapon(record)!;
        soldier.WeaponManager.SwitchToWeapon(record.Id!);
        return weapon;
    }

    /// <summary>A solid box on a layer.</summary>
    public SceneObject Box(Vector3 centre, Vector3 size, int layer)
    {
        var o = World.CreateObject("box");
        o.Layer = layer;
        o.Transform.Position = centre;
        o.AddComponent(new BoxCollider { Size = size });
        return o;
    }
}

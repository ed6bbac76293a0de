using System.Numerics;
using Ferrum.Engine.Animation;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using SceneData = Ferrum.Engine.Scene.Scene;

namespace Ferrum.Content.Characters;

/// <summary>
/// A showroom of the soldier: the six armour variants in six camouflages, each acting out a part
/// of the character graph on a loop (walking a circle, strafing, sprinting, rolling, dying into
/// the ragdoll and getting up, aiming about and shooting with reloads), each carrying one of the game's weapons (held, not fired).
/// </summary>
public static class CharacterGallery
{
    public const string SceneName = "character_gallery";

    public static void Register(SceneManager scenes) => scenes.Register(SceneName, 100, static scene => Build(scene));

    private static readonly Color _sky = new(0.36f, 0.42f, 0.5f);

    private static void Build(SceneData scene)
    {
        var world = World.Current;
        SceneStage.Light(world, _sky, new Color(0.45f, 0.48f, 0.55f), new Color(0.25f, 0.23f, 0.2f), 30f, 80f, 0.3f,
            new Vector3(0.45f, -1f, 0.6f), new Color(1f, 0.95f, 0.86f), 1f);

        var cameraObject = SceneStage.MainCamera(world, _sky, 50f).SceneObject;
        cameraObject.Transform.Position = new Vector3(2.4f, 3.3f, 9.2f);
        cameraObject.Transform.LookAt(new Vector3(0f, 0.8f, 1.8f));

        var floor = world.CreateObject("Floor");
        floor.Layer = R.Layers.Ground.Number;
        floor.Transform.Position = new Vector3(0f, -0.25f, 2f);
        floor.AddComponent<Ferrum.Engine.Physics.BoxCollider>().Size = new Vector3(40f, 0.5f, 40f);
        var floorRenderer = floor.AddComponent<MeshRenderer>();
        floorRenderer.Place(Vector3.Zero, new Vector3(40f, 0.5f, 40f));
        floorRenderer.Material = new Material(new Color(0.42f, 0.43f, 0.44f)) { MainTexture = FloorTiles(), Specular = 0.1f };
        floorRenderer.Material.SetTextureScale(Material.MainTex, new Vector2(20f, 20f));

        Color[][] camos = [SoldierLooks.Woodland, SoldierLooks.Desert, SoldierLooks.Urban, SoldierLooks.Navy, SoldierLooks.Crimson, SoldierLooks.Arctic];
        for (var i = 0; i < SoldierModel.ArmorCount; i++)
        {
            var column = i % 3;
            var row = i / 3;
            var home = new Vector3(-2.6f + 2.6f * column, 0f, 3.6f * row);
            var root = world.CreateObject("Soldier " + SoldierArmor.Names[i]);
            root.Transform.Position = home;
            var camo = SoldierLooks.Camouflage("gallery_camo_" + i, camos[i], 11 + i * 5);
            var pose = SoldierModel.Build(root, i, camo);
            var weapon = Weapons.WeaponTemplates.All[i].Instantiate(pose.WeaponAnchor!);
            weapon.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            var act = root.AddComponent<GalleryAct>();
            act.Setup(pose, home, (GalleryAct.Part)i, weapon.GetComponent<Ferrum.Weapon.Controller>()?.LeftHandTransform);
        }
    }

    private static Texture FloorTiles()
    {
        const int size = 32;
        var t = new Texture("gallery_floor", size, size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var edge = x == 0 || y == 0;
                var shade = edge ? 0.55f : 0.82f + 0.04f * (((x * 7 + y * 13) % 5) / 5f);
                t.SetPixel(x, y, new Color(shade, shade, shade * 1.02f));
            }
        }
        t.MarkChanged();
        return t;
    }
}

/// <summary>Drives one showroom soldier through its part, as a combatant's controller would.</summary>
internal sealed class GalleryAct : Behaviour, IInverseKinematicsReceiver
{
    public enum Part
    {
        WalkCircle,
        Strafe,
        Sprint,
        Roll,
        Die,
        Shoot,
    }

    private SoldierPose _pose = null!;
    private Animator _animator = null!;
    private Avatar? _avatar;
    private Vector3 _home;
    private Part _part;
    private float _time;
    private bool _dead;
    private int _ammo = 12;

    private Transform? _grip;

    public void Setup(SoldierPose pose, Vector3 home, Part part, Transform? grip)
    {
        _grip = grip;
        _pose = pose;
        _animator = pose.Animator!;
        _avatar = _animator.Avatar;
        _home = home;
        _part = part;
        _animator.SetFloat(R.Animation.character.rate_of_fire, 6f);
        _animator.SetInteger(R.Animation.character.clip_ammo, _ammo);
        _animator.SetBool(R.Animation.character.has_clip_left, true);
        _animator.SetBool(R.Animation.character.is_clip_full, true);
    }

    protected override void OnUpdate()
    {
        var dt = World.Clock.DeltaTime;
        _time += dt;
        var a = _animator;
        var t = Transform;
        float strafe = 0f, forward = 0f;
        switch (_part)
        {
            case Part.WalkCircle:
                forward = 0.6f;
                t.Rotation = MathEx.YawRotation(70f * dt) * t.Rotation;
                break;
            case Part.Strafe:
                strafe = MathF.Sin(_time * 1.4f) > 0f ? 1f : -1f;
                a.SetFloat(R.Animation.character.horizontal_aim_angle, 20f * MathF.Sin(_time));
                break;
            case Part.Sprint:
            {
                // out and back along a line, turning at the ends
                var phase = _time % 1.1f;
                forward = phase < 0.5f ? 2f : 0f;
                if (phase >= 0.65f && phase < 1.05f) t.Rotation = MathEx.YawRotation(450f * dt) * t.Rotation;
                break;
            }
            case Part.Roll:
            {
                var phase = _time % 2.6f;
                forward = 0.6f;
                if (phase < dt) a.SetTrigger(R.Animation.character.roll);
                if (phase > 1.4f && phase < 1.8f) t.Rotation = MathEx.YawRotation(450f * dt) * t.Rotation;
                break;
            }
            case Part.Die:
                Die(a);
                break;
            case Part.Shoot:
            {
                a.SetFloat(R.Animation.character.horizontal_aim_angle, 50f * MathF.Sin(_time * 0.7f));
                a.SetFloat(R.Animation.character.vertical_aim_angle, 12f * MathF.Sin(_time * 1.3f));
                a.SetBool(R.Animation.character.is_trigger_pressed, _time % 2.5f < 1.4f);
                a.SetInteger(R.Animation.character.clip_ammo, _ammo);
                a.SetBool(R.Animation.character.is_clip_full, _ammo == 12);
                if (_time % 4f < dt) a.SetTrigger(R.Animation.character.hit);
                break;
            }
        }
        a.SetFloat(R.Animation.character.move_strafe, strafe, 0.3f, dt);
        a.SetFloat(R.Animation.character.move_forward, forward, 0.3f, dt);
        a.SetFloat(R.Animation.character.movement_magnitude, new Vector2(strafe, forward).Length(), 0.3f, dt);

        // keep the walkers on their patch
        var offset = t.Position - _home;
        if (offset.Length() > 2.2f && _part != Part.Die) t.Position = _home + Vector3.Normalize(offset) * 2.2f;
    }

    private void Die(Animator a)
    {
        var phase = _time % 5f;
        if (!_dead && phase > 1.5f && phase < 4f)
        {
            _dead = true;
            a.SetTrigger(R.Animation.character.hit);
            a.SetFloat(R.Animation.character.health, -1f);
            a.Avatar = null;
            foreach (var b in _pose.RagdollBodies)
            {
                b.IsKinematic = false;
                b.Velocity = Vector3.Zero;
                b.AngularVelocity = Vector3.Zero;
            }
            _pose.RagdollBodies[1].Velocity = Transform.Forward * -1.6f + new Vector3(0.3f, 0.4f, 0f);
        }
        else if (_dead && phase >= 4f)
        {
            _dead = false;
            Transform.Position = _home;
            foreach (var b in _pose.RagdollBodies) b.IsKinematic = true;
            a.Avatar = _avatar;
            a.SetFloat(R.Animation.character.health, 1f);
        }
    }

    /// <summary>The left hand on the weapon's grip, as a combatant sets it.</summary>
    public void OnAnimatorIK(int layer)
    {
        if (_grip is null || !_grip.IsAlive) return;
        var weight = _animator.GetFloat(R.Animation.character.left_hand_weight);
        _animator.SetIKPosition(AvatarIKGoal.LeftHand, _grip.Position);
        _animator.SetIKPositionWeight(AvatarIKGoal.LeftHand, weight);
    }

    // the showroom's own ammunition: a clip of 12 and a reload that fills it
    private void OnShootAnimationStart() => _ammo = Math.Max(0, _ammo - 1);

    private void OnAnimationReload() => _ammo = 12;
}

/*
 * Plays one looping part on a soldier by writing animator parameters each frame; the animation
 * graph walks, rolls and shoots from them, while this code turns the body and holds it near its
 * home. Setup must run before the first update, because it supplies the pose and animator used
 * everywhere else. Shots and reloads come back from the graph as messages matched by method name,
 * and they change the ammunition count that the shooting part sends on its next update.
 */
using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Animation;
using Ferrum.Engine.Scene;

namespace Ferrum.Content.Characters;

/// <summary>Drives one showroom soldier through its part, as a combatant's controller would.</summary>
internal sealed class GalleryAct : Behaviour, IInverseKinematicsReceiver
{
    /// <summary>
    /// The gallery casts its loop index to this enum, so the first six members must keep their
    /// order.
    /// </summary>
    public enum Part
    {
        WalkCircle,
        Strafe,
        Sprint,
        Roll,
        Die,
        Shoot,

        /// <summary>Standing at ease with the weapon, looking about (the menu's soldier).</summary>
        Stand,
    }

    private SoldierPose _pose = null!;
    private Animator _animator = null!;
    private Avatar? _avatar;
    private Vector3 _home;
    private Part _part;
    private float _time;
    private bool _dead;
    /// <summary>
    /// Set when a shot ends on an empty clip and cleared by the reload event; meanwhile OnUpdate
    /// keeps the trigger up.
    /// </summary>
    private bool _waitingForReload;
    private int _ammo = 12;

    private Transform? _grip;

    public void Setup(SoldierPose pose, Vector3 home, Part part, Transform? grip)
    {
        _grip = grip;
        _pose = pose;
        _animator = pose.Animator!;
        // Kept because Die takes the avatar off the animator and needs it again for the revival.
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
                // The window lasts 0.4 seconds, which at 450 degrees a second makes about half a
                // turn, so the next dash runs back.
                if (phase >= 0.65f && phase < 1.05f) t.Rotation = MathEx.YawRotation(450f * dt) * t.Rotation;
                break;
            }
            case Part.Roll:
            {
                var phase = _time % 2.6f;
                forward = 0.6f;
                // True only in the frame where the phase wraps: with dt = 0.016, a time of 2.610
                // leaves 0.010 and fires, and the next frame leaves 0.026 and does not.
                if (phase < dt) a.SetTrigger(R.Animation.character.roll);
                if (phase > 1.4f && phase < 1.8f) t.Rotation = MathEx.YawRotation(450f * dt) * t.Rotation;
                break;
            }
            case Part.Die:
                Die(a);
                break;
            case Part.Stand:
                a.SetFloat(R.Animation.character.horizontal_aim_angle, 25f * MathF.Sin(_time * 0.35f));
                a.SetFloat(R.Animation.character.vertical_aim_angle, -8f + 5f * MathF.Sin(_time * 0.6f));
                break;
            case Part.Shoot:
            {
                a.SetFloat(R.Animation.character.horizontal_aim_angle, 50f * MathF.Sin(_time * 0.7f));
                a.SetFloat(R.Animation.character.vertical_aim_angle, 12f * MathF.Sin(_time * 1.3f));
                // At six shots a second, 1.4 seconds of fire cannot empty a clip of 12, so it runs
                // dry during a later burst.
                a.SetBool(R.Animation.character.is_trigger_pressed, !_waitingForReload && _time % 2.5f < 1.4f);
                a.SetInteger(R.Animation.character.clip_ammo, _ammo);
                a.SetBool(R.Animation.character.is_clip_full, _ammo == 12);
                if (_time % 4f < dt) a.SetTrigger(R.Animation.character.hit);
                break;
            }
        }
        // The two components give the graph only a direction; the magnitude starts the walk and
        // scales its speed, so a forward of 2 means twice RunSpeed.
        a.SetFloat(R.Animation.character.move_strafe, strafe, 0.3f, dt);
        a.SetFloat(R.Animation.character.move_forward, forward, 0.3f, dt);
        a.SetFloat(R.Animation.character.movement_magnitude, new Vector2(strafe, forward).Length(), 0.3f, dt);

        // keep the walkers on their patch
        var offset = t.Position - _home;
        // A soldier 3 metres out is put back to 2.2 along the same line. The dying one is left
        // out, as Die returns it home itself.
        if (offset.Length() > 2.2f && _part != Part.Die) t.Position = _home + Vector3.Normalize(offset) * 2.2f;
    }

    /// <summary>
    /// Each 5-second cycle drops the body after 1.5 seconds and raises it at 4; the _dead flag lets
    /// each change happen once, not on every frame of its window.
    /// </summary>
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
            // Must follow the loop, which zeroes every velocity and would wipe out this backward
            // push.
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
        // The reload and switch clips bring this weight down to 0 and back to 1, so the hand lets
        // go of the grip and returns to it.
        var weight = _animator.GetFloat(R.Animation.character.left_hand_weight);
        _animator.SetIKPosition(AvatarIKGoal.LeftHand, _grip.Position);
        _animator.SetIKPositionWeight(AvatarIKGoal.LeftHand, weight);
    }

    // the showroom's own ammunition: a clip of 12 and a reload that fills it
    private void OnShootAnimationStart() => _ammo = Math.Max(0, _ammo - 1);

    // as a player does: the shot that emptied the clip ends, and the trigger is let go until the reload
    private void OnShootAnimationFinish() => _waitingForReload = _ammo == 0;

    /// <summary>
    /// Arrives at 0.7 of the reload clip, before it ends. The 12 has to agree with the starting
    /// count and with the full-clip test in OnUpdate.
    /// </summary>
    private void OnAnimationReload()
    {
        _ammo = 12;
        _waitingForReload = false;
    }
}

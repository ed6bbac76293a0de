using System.Numerics;
using Ferrum.Engine.Audio;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;

namespace Ferrum.Weapon;

/// <summary>
/// A beam weapon: while the shooting animation runs the beam object at the muzzle is on, and every
/// frame its ray deals damage and uses ammunition in proportion to the frame time, so a beam hurts
/// per second of contact. Its counts are fractional: the integer counts read them truncated.
/// </summary>
public class EnergyWeaponController : Controller
{
    private SceneObject? _shootEffectGO;
    private LineRenderer? _lineRenderer;
    private AudioClip? _shotStartClip;
    private AudioClip? _shotEndClip;
    private Transform? _hitEffect;
    private float _UVScrollSpeed;
    private RaycastHit _raycastHit;

    /// <summary>The beam object at the muzzle: active exactly while firing; its position and forward axis give the ray (editor data).</summary>
    public SceneObject? ShootEffect
    {
        get => _shootEffectGO;
        set => _shootEffectGO = value;
    }

    /// <summary>Draws the beam; its point 1 follows the hit (editor data).</summary>
    public LineRenderer? LineRenderer
    {
        get => _lineRenderer;
        set => _lineRenderer = value;
    }

    public AudioClip? ShotStartClip
    {
        get => _shotStartClip;
        set => _shotStartClip = value;
    }

    public AudioClip? ShotEndClip
    {
        get => _shotEndClip;
        set => _shotEndClip = value;
    }

    /// <summary>The impact effect, moved to the hit point (editor data).</summary>
    public Transform? HitEffect
    {
        get => _hitEffect;
        set => _hitEffect = value;
    }

    /// <summary>Texture units per second the beam texture scrolls by (editor data).</summary>
    public float UVScrollSpeed
    {
        get => _UVScrollSpeed;
        set => _UVScrollSpeed = value;
    }

    /// <summary>The latest frame's hit.</summary>
    public RaycastHit LastHit => _raycastHit;

    /// <summary>Whether the beam is on.</summary>
    public bool IsFiring => _shootEffectGO is { ActiveSelf: true };

    public override void OnShootAnimationStart()
    {
        if (_shootEffectGO is null) return;
        _shootEffectGO.SetActive(true);
        PlayOnCarrier(_shotStartClip);
    }

    public override void OnShootAnimationFinish()
    {
        if (_shootEffectGO is not { ActiveSelf: true }) return;
        _shootEffectGO.SetActive(false);
        PlayOnCarrier(_shotEndClip);
    }

    protected override void OnUpdate()
    {
        if (_shootEffectGO is not { ActiveInHierarchy: true }) return;
        var origin = _shootEffectGO.Transform;
        if (!Physics.Raycast(origin.Position, origin.Forward, out _raycastHit)) return;

        BeamDrawing.Stretch(_lineRenderer, _hitEffect, _raycastHit.Point, World.Clock.Time * _UVScrollSpeed);

        var info = Info;
        var amount = info.RateOfFire * World.Clock.DeltaTime;
        // the carrier's own colliders never take damage from its beam
        var victim = FindCombatant(_raycastHit.SceneObject, HitReach.OwnObject);
        if (victim is not null && victim != PlayerController) Hurt(victim, amount);
        if (!info.InfiniteAmmo) UseAmmo(amount);
    }

    private void PlayOnCarrier(AudioClip? clip)
    {
        if (clip is not null) AudioSource?.PlayOneShot(clip);
    }
}

/// <summary>Turns a direction into the rotation whose forward axis it is.</summary>
internal static class Aim
{
    public static Quaternion Along(Vector3 forward)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var up = MathF.Abs(Vector3.Normalize(forward).Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY;
        return MathEx.LookRotation(forward, up);
    }
}

using System.Numerics;
using Ferrum.Engine.Audio;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;

namespace Ferrum.Weapon;

/// <summary>
/// A weapon whose shots are particles: each shooting animation fires one volley at the end of the
/// frame (every particle system under the container emits its emission rate's worth at once, so
/// the pellets of a shotgun are set by its systems), and every particle that hits a combatant
/// deals its own damage draw.
/// </summary>
public class ProjectileWeaponController : Controller
{
    private SceneObject? _particleEffectsContainer;
    private readonly List<AudioClip> _shootClips = [];
    private readonly List<ParticleSystem> _particleEffects = [];
    private EffectBurst? _impactEffect;
    private int _pendingVolleys;
    private int _pelletsPerVolley = 1;
    private RepeatingRoutine? _volleyRoutine;
    private Sequence? _volleys;

    /// <summary>Parent of the weapon's projectile particle systems (editor data); the first system's cone follows the accuracy.</summary>
    public SceneObject? ParticleEffectsContainer
    {
        get => _particleEffectsContainer;
        set => _particleEffectsContainer = value;
    }

    /// <summary>
    /// Projectiles the first particle system sends out per volley: one for a rifle, several for a
    /// shotgun (editor data). The other systems of the volley (flash, smoke) give their own bursts.
    /// </summary>
    public int PelletsPerVolley
    {
        get => _pelletsPerVolley;
        set => _pelletsPerVolley = Math.Max(1, value);
    }

    /// <summary>Shot sounds; one is picked per volley (editor data).</summary>
    public List<AudioClip> ShootClips => _shootClips;

    /// <summary>Every particle system under the container, collected when the weapon object is made.</summary>
    public IReadOnlyList<ParticleSystem> ParticleEffects => _particleEffects;

    /// <summary>Sparks shown where a projectile lands (editor data; optional).</summary>
    public EffectBurst? ImpactEffect
    {
        get => _impactEffect;
        set => _impactEffect = value;
    }

    /// <summary>Stores the record, then opens the first particle system's cone to 90 − accuracy degrees.</summary>
    public override Model.Weapon Info
    {
        get => base.Info;
        set
        {
            base.Info = value;
            if (_particleEffects.Count > 0 && value is not null) _particleEffects[0].ConeAngle = 90f - value.Accuracy;
        }
    }

    /// <summary>The creation hook: collects the particle systems under the container, the container's own included.</summary>
    protected override void OnCreate()
    {
        base.OnCreate();
        _particleEffects.Clear();
        _particleEffectsContainer?.GetComponentsInChildren(_particleEffects, includeInactive: true);
        // a record set before the weapon object finished being made still opens the cone
        if (HasInfo && _particleEffects.Count > 0) _particleEffects[0].ConeAngle = 90f - Info.Accuracy;
    }

    public override void OnShootAnimationStart() => _pendingVolleys++;

    /// <summary>
    /// A particle of this weapon hit <paramref name="other"/>: a direct hit on the combatant on that
    /// object or above it. <paramref name="point"/> is where it landed (the object's position when not given).
    /// </summary>
    public virtual void OnProjectileCollision(SceneObject other, ParticleSystem? source, Vector3? point = null, Vector3? normal = null)
    {
        var at = point ?? other.Transform.Position;
        _impactEffect?.Play(at, normal ?? -Transform.Forward);
        // no check spares the shooter: the particles' collision layers decide what they can touch
        var victim = FindCombatant(other, HitReach.OwnObjectOrAncestors);
        if (victim is not null) Hurt(victim, 1f);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // a volley asked for while the weapon was put away is lost with the put-away weapon
        _pendingVolleys = 0;
        // a loop still running (the weapon switched off and on again while its object stayed active) goes on serving
        if (_volleys is { IsRunning: true }) return;
        _volleyRoutine ??= new RepeatingRoutine(Wait.EndOfFrame, FirePendingVolleys);
        _volleys = RestartSequence(_volleys, _volleyRoutine.Reset());
    }

    protected override void OnDisable()
    {
        _pendingVolleys = 0;
        base.OnDisable();
    }

    /// <summary>
    /// Fires the volleys asked for during the frame, at its end (the step of the volley loop).
    /// PERF: one sequence for the weapon's whole holding period instead of one per shot, so firing
    /// allocates nothing; drawing the weapon again runs the same sequence and routine again.
    /// </summary>
    private bool FirePendingVolleys()
    {
        while (_pendingVolleys > 0)
        {
            _pendingVolleys--;
            FireVolley();
        }
        return true;
    }

    private void FireVolley()
    {
        // whether a shot may leave is the animation's decision, but its clip parameter is a frame
        // behind the counts: a shot asked for on an empty clip is dropped, so the clip never goes negative
        if (ClipAmmoLeft <= 0) return;
        if (!Info.InfiniteAmmo) TotalAmmoLeft -= 1;
        ClipAmmoLeft -= 1;
        for (var i = 0; i < _particleEffects.Count; i++)
        {
            var system = _particleEffects[i];
            if (i == 0 && AimsVolleys) EmitTowardAim(system, _pelletsPerVolley);
            else system.Emit(i == 0 ? _pelletsPerVolley : BurstSize(system));
        }
        var clip = PickClip(_shootClips, World.Random);
        if (clip is not null) AudioSource?.PlayOneShot(clip);
    }

    /// <summary>
    /// Whether the projectiles leave toward the carrier's aim point rather than along the barrel as the
    /// pose holds it. The shot's own kick tips the barrel up in the very frame the volley leaves, and
    /// the arm trails a turning aim: without this every shot flew a few degrees high and a gun missed a
    /// standing man beyond eight metres.
    /// </summary>
    protected virtual bool AimsVolleys => true;

    /// <summary>Within this angle of the barrel (sideways, for a lob) the aim point steers the volley; beyond it the barrel does.</summary>
    public const float VolleyAimCorrection = 12f;

    /// <summary>
    /// The direction the volley of <paramref name="system"/> leaves in for an aim point
    /// <paramref name="toAim"/> away from its muzzle: straight at it. False leaves it to the barrel.
    /// </summary>
    protected virtual bool VolleyDirection(ParticleSystem system, Vector3 toAim, out Vector3 direction)
    {
        direction = toAim;
        return true;
    }

    // a volley's effect systems never play on their own: their emission rate is the size of one burst
    private static int BurstSize(ParticleSystem system) => (int)system.EmissionRate;

    private void EmitTowardAim(ParticleSystem system, int count)
    {
        var t = system.Transform;
        var origin = t.Position;
        var toAim = PlayerController is { } owner ? owner.AimPoint - origin : Vector3.Zero;
        var barrel = t.Forward;
        // an aim point at the muzzle, or far off the barrel (aiming past a wall the gun is already through), is no guide
        if (toAim.LengthSquared() < 1f || MathEx.Angle(barrel, toAim) > VolleyAimCorrection
            || !VolleyDirection(system, toAim, out var direction) || MathEx.Angle(MathEx.Flat(barrel), MathEx.Flat(direction)) > VolleyAimCorrection)
        {
            system.Emit(count);
            return;
        }
        var local = t.LocalRotation;
        t.Rotation = MathEx.LookRotation(direction, t.Up);
        system.Emit(count);
        t.LocalRotation = local;
    }

    /// <summary>A clip drawn from 0 up to but not including count − 1: with several, the last is never played.</summary>
    internal static AudioClip? PickClip(List<AudioClip> clips, Rng random)
    {
        if (clips.Count == 0) return null;
        return clips[random.Range(0, clips.Count - 1)];
    }
}

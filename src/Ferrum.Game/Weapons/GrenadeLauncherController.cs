using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Audio;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;

namespace Ferrum.Weapon;

/// <summary>
/// Lobs grenades (particles that fall under gravity) that explode where they land: every combatant
/// whose collider reaches into the blast sphere of radius <c>Range</c> takes a damage draw scaled by
/// 1 − distance ÷ range, measured to the combatant's position. The factor is not clamped, so a
/// combatant standing beyond the range whose body still reaches into the sphere gets a negative
/// amount (a little health back). The thrower is not spared.
/// </summary>
public class GrenadeLauncherController : ProjectileWeaponController
{
    private readonly List<AudioClip> _explosionClips = [];
    // PERF: room for a blast in the middle of a large crowd
    private readonly List<Collider> _blastBuffer = new(128);
    private EffectBurst? _explosionEffect;

    /// <summary>Explosion sounds (editor data); picked by the same rule as the shot sounds.</summary>
    public List<AudioClip> ExplosionClips => _explosionClips;

    /// <summary>Fire, smoke and debris shown at the blast (editor data; optional).</summary>
    public EffectBurst? ExplosionEffect
    {
        get => _explosionEffect;
        set => _explosionEffect = value;
    }

    /// <summary>
    /// Grenades arc: the volley leaves at the lower of the two elevations whose flight, at the grenade's
    /// speed under the world's gravity, passes through the aim point; an aim point beyond the lob's
    /// reach leaves it to the barrel. Without this a grenade aimed at a man's chest flew over him close
    /// up and fell short of him beyond a dozen metres.
    /// </summary>
    protected override bool VolleyDirection(ParticleSystem system, Vector3 toAim, out Vector3 direction)
    {
        direction = toAim;
        var g = -World.Service<PhysicsWorld>().Gravity.Y * system.GravityModifier;
        var v = system.StartSpeed;
        var flat = MathEx.Flat(toAim);
        var x = flat.Length();
        if (g <= 0f || v <= 0f || x < 1e-3f) return true;
        var y = toAim.Y;
        var v2 = v * v;
        var root = v2 * v2 - g * (g * x * x + 2f * y * v2);
        if (root < 0f) return false;
        var tan = (v2 - MathF.Sqrt(root)) / (g * x);
        direction = flat / x + new Vector3(0f, tan, 0f);
        return true;
    }

    /// <summary>The damage factor at a distance from the centre: 1 − d ÷ range, not clamped.</summary>
    public static float Falloff(float distance, float range) => 1f - distance / range;

    /// <summary>
    /// The grenade landed: explode at the point of impact (at <paramref name="other"/>'s position when
    /// no point is given). The grenade deals no separate direct hit.
    /// </summary>
    public override void OnProjectileCollision(SceneObject other, ParticleSystem? source, Vector3? point = null, Vector3? normal = null)
    {
        var centre = point ?? other.Transform.Position;
        Explode(centre, normal ?? Vector3.UnitY);
    }

    /// <summary>Damages every combatant in the blast sphere (the <c>Player</c> layer only), then plays the blast.</summary>
    public void Explode(Vector3 centre, Vector3 normal)
    {
        var info = Info;
        var range = info.Range;
        _blastBuffer.Clear();
        Physics.OverlapSphere(centre, range, _blastBuffer, R.LayerMask.Player);
        for (var i = 0; i < _blastBuffer.Count; i++)
        {
            var victim = FindCombatant(_blastBuffer[i].SceneObject, HitReach.OwnObject);
            if (victim is null) continue;
            Hurt(victim, Falloff(Vector3.Distance(centre, victim.Transform.Position), range));
        }
        _blastBuffer.Clear();
        _explosionEffect?.Play(centre, normal);
        var clip = PickClip(_explosionClips, World.Random);
        if (clip is not null) AudioPlayback.PlayClipAtPoint(clip, centre);
    }
}

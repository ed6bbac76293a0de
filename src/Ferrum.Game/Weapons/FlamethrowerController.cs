using Ferrum.Engine.Audio;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;

namespace Ferrum.Weapon;

/// <summary>
/// A flame that burns for as long as the shooting animation lasts: it starts on the shot event,
/// stops on the finish event, and uses fuel every frame in between (whatever the infinite-ammunition
/// flag says). Flame particles that touch a combatant burn it, one damage draw each.
/// </summary>
public class FlamethrowerController : ProjectileWeaponController
{
    private ParticleSystem? _flameEffect;
    private AudioClip? _shotStartClip;
    private AudioClip? _shotEndClip;
    private AudioSource? _audioSource;
    private float _magnitude;
    private bool _isShooting;
    private Sequence? _burn;
    private RepeatingRoutine? _burnRoutine;

    /// <summary>The flame (editor data).</summary>
    public ParticleSystem? FlameEffect
    {
        get => _flameEffect;
        set => _flameEffect = value;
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

    /// <summary>Whether the flame is burning.</summary>
    public bool IsShooting => _isShooting;

    /// <summary>Fuel used in the latest frame.</summary>
    public float Magnitude => _magnitude;

    /// <summary>Also takes the weapon's own audio source, which plays the roar while the flame burns.</summary>
    protected override void OnCreate()
    {
        base.OnCreate();
        _audioSource = SceneObject.GetComponent<AudioSource>();
    }

    public override void OnShootAnimationStart()
    {
        if (_isShooting) return;
        if (_shotStartClip is not null) AudioSource?.PlayOneShot(_shotStartClip);
        _audioSource?.Play();
        _flameEffect?.Play();
        _isShooting = true;
        if (!SceneObject.ActiveInHierarchy) return;
        // the fuel of this frame at once, then at the end of every frame while the flame burns
        Burn();
        if (_burn is { IsRunning: true })
        {
            // started again before the last burst's loop saw it end: that loop burns on as well
            StartSequence(new RepeatingRoutine(Wait.EndOfFrame, BurnWhileShooting));
            return;
        }
        _burnRoutine ??= new RepeatingRoutine(Wait.EndOfFrame, BurnWhileShooting);
        // PERF: every burst runs on the same sequence and routine
        _burn = RestartSequence(_burn, _burnRoutine.Reset());
    }

    public override void OnShootAnimationFinish()
    {
        if (!_isShooting) return;
        _flameEffect?.Stop();
        if (_shotEndClip is not null) AudioSource?.PlayOneShot(_shotEndClip);
        _audioSource?.Stop();
        _isShooting = false;
    }

    private bool BurnWhileShooting()
    {
        if (!_isShooting) return false;
        Burn();
        return true;
    }

    private void Burn()
    {
        _magnitude = Info.RateOfFire * World.Clock.DeltaTime;
        UseAmmo(_magnitude);
    }
}

using System.Numerics;
using Ferrum.Engine.Audio;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;

namespace Ferrum.Weapon;

/// <summary>
/// Ammunition a dead bot leaves behind. Whoever walks into it tops up every weapon that still has
/// ammunition by a quarter of its capacity. It vanishes by itself when its particle glow's start
/// lifetime has passed; once taken it loses the glow and lingers only as long as its sound plays.
/// </summary>
public sealed class AmmoPickup : Behaviour, ITriggerReceiver
{
    /// <summary>Fraction of each weapon's capacity that a pickup adds.</summary>
    public const float AmmoAmount = 0.25f;

    private AudioClip? _pickupClip;
    private ParticleSystem? _particleSystem;
    private AudioSource? _audioSource;
    private bool _taken;
    private Action<AmmoPickup>? _recycle;
    private float _vanishAt = float.PositiveInfinity;

    /// <summary>Played when the pickup is taken; its length sets how long the taken pickup lingers (editor data).</summary>
    public AudioClip? PickupClip
    {
        get => _pickupClip;
        set => _pickupClip = value;
    }

    public bool IsTaken => _taken;

    /// <summary>Whether the pickup is kept for reuse (see <see cref="KeepForReuse"/>).</summary>
    public bool IsKept => _recycle is not null;

    /// <summary>
    /// Keeps this pickup for reuse: when it vanishes (its time is up, or it was taken and its chime
    /// played) it is switched off and handed to <paramref name="recycle"/> instead of destroyed, and
    /// <see cref="Reuse"/> lays it down again with its glow. Call it before the pickup's first frame.
    /// PERF: a match drops one at every bot death; reusing them keeps deaths from allocating.
    /// </summary>
    public void KeepForReuse(Action<AmmoPickup> recycle) => _recycle = recycle;

    /// <summary>Lays a kept pickup down again at <paramref name="position"/>, untaken, glowing, for a fresh lifetime.</summary>
    public void Reuse(Vector3 position)
    {
        Transform.Position = position;
        _taken = false;
        SceneObject.SetActive(true);
        if (_particleSystem is not null) _particleSystem.Enabled = true;
        Arm();
    }

    protected override void OnFirstFrame()
    {
        if (_recycle is null) StartSequence(Expire());
        // a spare made ahead and laid down later was armed by Reuse already
        else if (float.IsPositiveInfinity(_vanishAt)) Arm();
    }

    protected override void OnUpdate()
    {
        if (_recycle is not null && World.Clock.Time >= _vanishAt) Vanish();
    }

    // a kept pickup times itself without a sequence (a new sequence is a new object every time)
    private void Arm()
    {
        _particleSystem ??= SceneObject.GetComponent<ParticleSystem>();
        _audioSource ??= SceneObject.GetComponent<AudioSource>();
        _vanishAt = _particleSystem is null ? float.PositiveInfinity : World.Clock.Time + _particleSystem.StartLifetime;
    }

    private void Vanish()
    {
        _vanishAt = float.PositiveInfinity;
        SceneObject.SetActive(false);
        _recycle?.Invoke(this);
    }

    private IEnumerator<Wait> Expire()
    {
        var effect = SceneObject.GetComponent<ParticleSystem>();
        _particleSystem = effect;
        _audioSource = SceneObject.GetComponent<AudioSource>();
        if (effect is null)
        {
            Log.Error($"Ammunition pickup {SceneObject.Name} has no particle effect; it lies until taken");
            yield break;
        }
        // the lifetime as it was when the pickup appeared; taking it removes the effect, not the deadline
        yield return Wait.Seconds(effect.StartLifetime);
        SceneObject.Destroy();
    }

    public void OnTriggerEnter(Collider other)
    {
        var manager = other.SceneObject.GetComponent<WeaponManager>();
        if (manager is null) return;
        var weapons = manager.AllWeapons;
        for (var i = 0; i < weapons.Count; i++)
        {
            // the same weapons as AvailableWeapons, without building the snapshot
            if (weapons[i].HasAmmoLeft) weapons[i].AddAmmo(AmmoAmount);
        }
        if (_pickupClip is not null) (_audioSource ?? SceneObject.GetComponent<AudioSource>())?.PlayOneShot(_pickupClip);
        if (_taken) return;
        // the disappearance time is set by the first taker; later takers are topped up all the same
        _taken = true;
        if (_recycle is not null)
        {
            // kept: the glow is only switched off, and the pickup goes once its chime has played
            if (_particleSystem is not null) _particleSystem.Enabled = false;
            _vanishAt = World.Clock.Time + (_pickupClip?.Length ?? 0f);
            return;
        }
        if (_particleSystem is not null && _particleSystem.IsAlive) _particleSystem.Destroy();
        _particleSystem = null;
        SceneObject.Destroy(_pickupClip?.Length ?? 0f);
    }

    public void OnTriggerLeave(Collider other)
    {
    }
}

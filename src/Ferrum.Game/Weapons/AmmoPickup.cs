using Ferrum.Engine.Audio;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Scene;

namespace Ferrum.Weapon;

/// <summary>
/// Ammunition a dead bot leaves behind. Whoever walks into it tops up every weapon that still has
/// ammunition by a quarter of its capacity. It vanishes by itself when its glow has lived its
/// lifetime; once taken it loses the glow and lingers only as long as its sound plays.
/// </summary>
public sealed class AmmoPickup : Behaviour, ITriggerReceiver
{
    /// <summary>Fraction of each weapon's capacity that a pickup adds.</summary>
    public const float AmmoAmount = 0.25f;

    private AudioClip? _pickupClip;
    private Component? _particleSystem;
    private AudioSource? _audioSource;
    private float _lifetime = 10f;
    private bool _taken;

    /// <summary>Played when the pickup is taken; its length sets how long the taken pickup lingers (editor data).</summary>
    public AudioClip? PickupClip
    {
        get => _pickupClip;
        set => _pickupClip = value;
    }

    /// <summary>The start lifetime of the pickup's effect: how long an untaken pickup lies (editor data).</summary>
    public float Lifetime
    {
        get => _lifetime;
        set => _lifetime = value;
    }

    /// <summary>The pickup's visible effect (its glow), removed when the pickup is taken (editor data).</summary>
    public Component? Effect
    {
        get => _particleSystem;
        set => _particleSystem = value;
    }

    public bool IsTaken => _taken;

    protected override void OnFirstFrame() => StartSequence(Expire());

    private IEnumerator<Wait> Expire()
    {
        _audioSource = SceneObject.GetComponent<AudioSource>();
        yield return Wait.Seconds(_lifetime);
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
        if (_particleSystem is not null && _particleSystem.IsAlive) _particleSystem.Destroy();
        SceneObject.Destroy(_pickupClip?.Length ?? 0f);
    }

    public void OnTriggerLeave(Collider other)
    {
    }
}

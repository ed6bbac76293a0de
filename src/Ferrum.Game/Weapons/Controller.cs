using Ferrum.Engine.Animation;
using Ferrum.Engine.Audio;
using Ferrum.Engine.Scene;

namespace Ferrum.Weapon;

/// <summary>
/// The behaviour on the root of every weapon object: its record, its two ammunition counts (the
/// clip and the total, which counts the clip too), how long it has been held, the left-hand grip
/// and the character's animation set for it, and the one road by which any weapon hurts a
/// combatant (<see cref="FindCombatant"/>, then <see cref="Hurt"/>). The firing itself belongs to
/// the weapon kinds.
/// </summary>
public class Controller : Behaviour
{
    private Transform? _leftHandTransform;
    private AnimatorOverrideController? _animatorController;
    private Model.Weapon? _info;
    private float _enableTimestamp;
    private float _usageTime;
    // fractional, for the kinds that use ammunition by the frame (beams, the flame); the integer
    // counts read them truncated toward zero
    private float _totalAmmoLeft;
    private float _clipAmmoLeft;
    private bool _holding;

    /// <summary>Grip point of the character's left hand (editor data).</summary>
    public Transform? LeftHandTransform
    {
        get => _leftHandTransform;
        set => _leftHandTransform = value;
    }

    /// <summary>The character's animation set for this weapon (editor data); none means the character's own.</summary>
    public AnimatorOverrideController? AnimatorOverrideController
    {
        get => _animatorController;
        set => _animatorController = value;
    }

    /// <summary>The configuration record of this weapon; set by the weapon manager.</summary>
    public virtual Model.Weapon Info
    {
        get => _info!;
        set => _info = value;
    }

    /// <summary>True once a record has been set.</summary>
    public bool HasInfo => _info is not null;

    /// <summary>Every unit of ammunition the weapon still has, the clip included (truncated toward zero).</summary>
    public virtual int TotalAmmoLeft
    {
        get => (int)_totalAmmoLeft;
        set => _totalAmmoLeft = value;
    }

    /// <summary>Units in the clip, ready to fire (truncated toward zero).</summary>
    public virtual int ClipAmmoLeft
    {
        get => (int)_clipAmmoLeft;
        set => _clipAmmoLeft = value;
    }

    /// <summary>The fractional total behind <see cref="TotalAmmoLeft"/>.</summary>
    public float ExactTotalAmmoLeft => _totalAmmoLeft;

    /// <summary>The fractional clip behind <see cref="ClipAmmoLeft"/>.</summary>
    public float ExactClipAmmoLeft => _clipAmmoLeft;

    /// <summary>Takes <paramref name="amount"/> (possibly a fraction) from the clip and the total alike.</summary>
    protected void UseAmmo(float amount)
    {
        _clipAmmoLeft -= amount;
        _totalAmmoLeft -= amount;
    }

    /// <summary>The carrying combatant; credited with every hit.</summary>
    public Player.Controller? PlayerController { get; protected set; }

    /// <summary>The carrying combatant's audio source; firing sounds play on it.</summary>
    public AudioSource? AudioSource { get; protected set; }

    public bool HasAmmoLeft => Info.InfiniteAmmo || TotalAmmoLeft > 0;

    public bool IsClipFull => ClipAmmoLeft == Info.ClipSize;

    /// <summary>Seconds this weapon has been held, the running holding period included.</summary>
    public float UsageTime => _holding ? _usageTime + (World.Clock.Time - _enableTimestamp) : _usageTime;

    public void RefillAmmo()
    {
        ClipAmmoLeft = Info.ClipSize;
        TotalAmmoLeft = Info.ClipLimit * Info.ClipSize;
    }

    /// <summary>Adds <paramref name="amount"/> of the total capacity to the total, capped at the capacity; the clip stays.</summary>
    public void AddAmmo(float amount)
    {
        var capacity = Info.TotalCapacity;
        TotalAmmoLeft = (int)MathF.Min(capacity, TotalAmmoLeft + capacity * amount);
    }

    /// <summary>Whether the weapon object is held (active with the component enabled).</summary>
    protected bool IsHeld => _holding;

    public void EmptyAmmo()
    {
        ClipAmmoLeft = 0;
        TotalAmmoLeft = 0;
    }

    /// <summary>Fills the clip from the total; the total already counts the clip, so it stays.</summary>
    public void Reload()
    {
        var total = TotalAmmoLeft;
        ClipAmmoLeft = total < Info.ClipSize ? total : Info.ClipSize;
    }

    /// <summary>Finds the carrying combatant and its audio source among the ancestors (not on the weapon itself); called once by the weapon manager.</summary>
    public virtual void OnEquip()
    {
        var parent = Transform.Parent?.SceneObject;
        PlayerController = parent?.GetComponentInParent<Player.Controller>(includeInactive: true);
        AudioSource = parent?.GetComponentInParent<AudioSource>(includeInactive: true) ?? PlayerController?.AudioSource;
        if (PlayerController is null) Log.Error($"Weapon {SceneObject.Name} is not carried by a combatant");
    }

    // ---------------------------------------------------------------- hitting combatants

    /// <summary>How far from a struck collider a weapon looks for the combatant it hit.</summary>
    protected enum HitReach
    {
        /// <summary>Only the collider's own object (beams, blasts: a limb or a prop does not count for a carrier above it).</summary>
        OwnObject,

        /// <summary>The collider's object or its ancestors (a projectile's direct hit).</summary>
        OwnObjectOrAncestors,
    }

    /// <summary>The combatant behind a struck object, found as <paramref name="reach"/> says; null when none.</summary>
    protected static Player.Controller? FindCombatant(SceneObject? struck, HitReach reach) => reach == HitReach.OwnObject
        ? struck?.GetComponent<Player.Controller>()
        : struck?.GetComponentInParent<Player.Controller>();

    /// <summary>
    /// The one way a weapon deals damage: a value drawn from the record's damage range, times
    /// <paramref name="scale"/>, handed to the victim's <c>ReceiveDamage</c> with the carrier as shooter.
    /// </summary>
    protected void Hurt(Player.Controller victim, float scale)
    {
        var info = Info;
        victim.ReceiveDamage(PlayerController, World.Random.Range(info.MinDamage, info.MaxDamage) * scale);
    }

    /// <summary>The character's shooting animation released a shot.</summary>
    public virtual void OnShootAnimationStart()
    {
    }

    /// <summary>The character's shooting animation ended.</summary>
    public virtual void OnShootAnimationFinish()
    {
    }

    protected override void OnEnable()
    {
        _holding = true;
        _enableTimestamp = World.Clock.Time;
    }

    protected override void OnDisable()
    {
        if (!_holding) return;
        _usageTime += World.Clock.Time - _enableTimestamp;
        _holding = false;
    }
}

using Ferrum.Engine.Animation;
using Ferrum.Engine.Audio;
using Ferrum.Engine.Scene;

namespace Ferrum.Weapon;

/// <summary>
/// The behaviour on the root of every weapon object: its record, its two ammunition counts (the
/// clip and the total, which counts the clip too), how long it has been held, the left-hand grip
/// and the character's animation set for it. The firing itself belongs to the weapon kinds.
/// </summary>
public class Controller : Behaviour
{
    private Transform? _leftHandTransform;
    private AnimatorOverrideController? _animatorController;
    private Model.Weapon? _info;
    private float _enableTimestamp;
    private float _usageTime;
    private int _totalAmmoLeft;
    private int _clipAmmoLeft;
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

    /// <summary>Every unit of ammunition the weapon still has, the clip included.</summary>
    public virtual int TotalAmmoLeft
    {
        get => _totalAmmoLeft;
        set => _totalAmmoLeft = value;
    }

    /// <summary>Units in the clip, ready to fire.</summary>
    public virtual int ClipAmmoLeft
    {
        get => _clipAmmoLeft;
        set => _clipAmmoLeft = value;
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

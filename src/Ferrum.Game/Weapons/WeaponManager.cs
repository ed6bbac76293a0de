using Ferrum.Data.Catalogue;
using Ferrum.Engine.Animation;
using Ferrum.Engine.Scene;

namespace Ferrum.Weapon;

/// <summary>
/// Owns a combatant's weapons: makes them from their records, keeps them in the order they were
/// added, decides which one is held, switches by the game's rules, installs the held weapon's
/// animation set, feeds its ammunition state to the character every frame and hands the
/// character's animation events to it.
/// </summary>
public sealed class WeaponManager : Behaviour
{
    private readonly List<Controller> _weapons = [];
    private Controller? _currentWeapon;
    private Animator? _animator;
    private RuntimeAnimatorController? _defaultAnimatorController;

    /// <summary>The weapon held before the latest switch.</summary>
    public Controller? PreviousWeapon { get; set; }

    /// <summary>Where weapon objects are placed (the object tagged "WeaponAnchor").</summary>
    public Transform? WeaponAnchor { get; set; }

    /// <summary>Every weapon in the order it was added (a live view).</summary>
    public IReadOnlyList<Controller> AllWeapons => _weapons;

    /// <summary>A snapshot of the weapons that have ammunition left, in list order.</summary>
    public IReadOnlyList<Controller> AvailableWeapons
    {
        get
        {
            var list = new List<Controller>(_weapons.Count);
            for (var i = 0; i < _weapons.Count; i++)
            {
                if (_weapons[i].HasAmmoLeft) list.Add(_weapons[i]);
            }
            return list.AsReadOnly();
        }
    }

    /// <summary>The held weapon, or null.</summary>
    public Controller? CurrentWeapon
    {
        get => _currentWeapon;
        private set => Switch(value);
    }

    /// <summary>The weapon held longest (ammunition not considered); the first added among equals. Null, with an error line, without weapons.</summary>
    public Controller? FavouriteWeapon
    {
        get
        {
            if (_weapons.Count == 0)
            {
                Log.Error($"{SceneObject.Name} has no weapons to choose a favourite from");
                return null;
            }
            var best = _weapons[0];
            var bestTime = best.UsageTime;
            for (var i = 1; i < _weapons.Count; i++)
            {
                var t = _weapons[i].UsageTime;
                if (t > bestTime)
                {
                    best = _weapons[i];
                    bestTime = t;
                }
            }
            return best;
        }
    }

    protected override void OnCreate()
    {
        _animator = SceneObject.GetComponent<Animator>();
        _defaultAnimatorController = _animator?.RuntimeController;
        WeaponAnchor = SceneObject.FindComponentWithTag<Transform>(R.Tags.WeaponAnchor);
        if (WeaponAnchor is null)
        {
            Log.Error($"{SceneObject.Name} has no object tagged WeaponAnchor; weapons are carried at its root");
            WeaponAnchor = Transform;
        }
    }

    /// <summary>Makes the weapon object from the record, puts it away under the anchor and appends it; the held weapon does not change.</summary>
    public Controller? AddWeapon(Model.Weapon weapon)
    {
        if (weapon.Prefab is null)
        {
            Log.Error($"Weapon {weapon.Id} has no prefab");
            return null;
        }
        var anchor = WeaponAnchor ?? Transform;
        var go = weapon.Prefab.Instantiate(anchor);
        go.Transform.SetLocalPositionAndRotation(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        go.SetActive(false);
        var controller = go.GetComponent<Controller>();
        if (controller is null)
        {
            Log.Error($"Weapon prefab {weapon.Prefab.Name} has no weapon controller");
            go.Destroy();
            return null;
        }
        controller.Info = weapon;
        controller.OnEquip();
        controller.RefillAmmo();
        _weapons.Add(controller);
        return controller;
    }

    public void RefillAmmo()
    {
        for (var i = 0; i < _weapons.Count; i++) _weapons[i].RefillAmmo();
    }

    /// <summary>Switches to the first weapon whose id is <paramref name="id"/>, with or without ammunition.</summary>
    public void SwitchToWeapon(string id)
    {
        for (var i = 0; i < _weapons.Count; i++)
        {
            if (string.Equals(_weapons[i].Info.Id, id, StringComparison.Ordinal))
            {
                CurrentWeapon = _weapons[i];
                return;
            }
        }
        Log.Error($"{SceneObject.Name} carries no weapon {id}");
    }

    /// <summary>The next weapon with ammunition after the held one; no wrap-around.</summary>
    public void SwitchToNextWeapon()
    {
        var current = _currentWeapon;
        if (current is null || !current.HasAmmoLeft) return;
        var passed = false;
        for (var i = 0; i < _weapons.Count; i++)
        {
            var w = _weapons[i];
            if (!w.HasAmmoLeft) continue;
            if (passed)
            {
                CurrentWeapon = w;
                return;
            }
            if (w == current) passed = true;
        }
    }

    /// <summary>The last weapon with ammunition before the held one; no wrap-around. Without a usable held weapon, the last weapon with ammunition.</summary>
    public void SwitchToPreviousWeapon()
    {
        var current = _currentWeapon;
        var stopAtCurrent = current is not null && current.HasAmmoLeft;
        Controller? choice = null;
        for (var i = 0; i < _weapons.Count; i++)
        {
            var w = _weapons[i];
            if (stopAtCurrent && w == current) break;
            if (w.HasAmmoLeft) choice = w;
        }
        if (choice is not null) CurrentWeapon = choice;
    }

    /// <summary>The weapon with ammunition and the highest mean damage × rate of fire; none when nothing has ammunition.</summary>
    public void SwitchToBestWeapon()
    {
        Controller? best = null;
        var bestScore = float.NegativeInfinity;
        for (var i = 0; i < _weapons.Count; i++)
        {
            var w = _weapons[i];
            if (!w.HasAmmoLeft) continue;
            var score = Score(w.Info);
            if (best is null || score > bestScore)
            {
                best = w;
                bestScore = score;
            }
        }
        CurrentWeapon = best;
    }

    /// <summary>How good a weapon is for the best-weapon choice.</summary>
    public static float Score(Model.Weapon info) => (info.MinDamage + info.MaxDamage) * 0.5f * info.RateOfFire;

    // ---------------------------------------------------------------- animation events

    public void OnShootAnimationStart()
    {
        if (_currentWeapon is null) return;
        _currentWeapon.OnShootAnimationStart();
    }

    public void OnShootAnimationFinish() => _currentWeapon?.OnShootAnimationFinish();

    public void OnAnimationReload() => _currentWeapon?.Reload();

    public void OnAnimationWeaponHolstered() => Holster();

    public void OnAnimationWeaponDrawn() => Draw();

    protected override void OnUpdate()
    {
        var w = _currentWeapon;
        if (_animator is null || w is null) return;
        var clip = w.ClipAmmoLeft;
        _animator.SetInteger(R.Animation.character.clip_ammo, clip);
        _animator.SetBool(R.Animation.character.is_clip_full, w.IsClipFull);
        _animator.SetBool(R.Animation.character.has_clip_left, clip != w.TotalAmmoLeft);
        _animator.SetFloat(R.Animation.character.rate_of_fire, w.Info.RateOfFire);
    }

    private void Switch(Controller? weapon)
    {
        if (weapon == _currentWeapon) return;
        PreviousWeapon = _currentWeapon;
        _currentWeapon = weapon;
        Holster();
        if (weapon is not null) Draw();
    }

    private void Holster()
    {
        if (PreviousWeapon is not null && PreviousWeapon.IsAlive && PreviousWeapon != _currentWeapon) PreviousWeapon.SceneObject.SetActive(false);
        _currentWeapon?.SceneObject.SetActive(true);
    }

    private void Draw()
    {
        var weapon = _currentWeapon;
        if (weapon is null) return;
        weapon.SceneObject.SetActive(true);
        if (_animator is null) return;
        RuntimeAnimatorController? wanted = weapon.AnimatorOverrideController ?? _defaultAnimatorController;
        // a redundant drawn event must not restart what the character is playing
        if (wanted is not null && !ReferenceEquals(_animator.RuntimeController, wanted)) _animator.SetControllerKeepingState(wanted);
    }
}

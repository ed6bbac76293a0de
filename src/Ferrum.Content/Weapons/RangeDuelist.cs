using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Scene;
using Ferrum.Player;
using WeaponManager = Ferrum.Weapon.WeaponManager;

namespace Ferrum.Content.Weapons;

/// <summary>A soldier of the range: faces its opponent, aims at its chest and fires in bursts while the opponent stands.</summary>
public sealed class RangeDuelist : Controller
{
    public RangeDuelist? Opponent { get; set; }

    /// <summary>The weapon it is armed with on its first frame (once the scene's objects are all made).</summary>
    public Model.Weapon? Weapon { get; set; }

    public Vector3 Home { get; set; }

    public Quaternion HomeRotation { get; set; } = Quaternion.Identity;

    /// <summary>Offset of this soldier's burst cycle, seconds.</summary>
    public float Phase { get; set; }

    /// <summary>Bursts last this long in every cycle of <see cref="Cycle"/> seconds.</summary>
    public float Burst { get; set; } = 2.4f;

    public float Cycle { get; set; } = 3.6f;

    /// <summary>Shots fired (shot events that reached a weapon), for the benchmark's report.</summary>
    public int ShotEvents { get; private set; }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (Weapon is null || WeaponManager is null || WeaponManager.AllWeapons.Count > 0) return;
        WeaponManager.AddWeapon(Weapon);
        WeaponManager.SwitchToBestWeapon();
    }

    protected override void OnUpdate()
    {
        var animator = Animator;
        if (Opponent is null || animator is null) return;
        var weapon = WeaponManager?.CurrentWeapon;
        // at the chest; the launcher works out its own lob
        var target = Opponent.Transform.Position + new Vector3(0f, 1.25f, 0f);
        AimPoint = target;
        var flat = MathEx.Flat(target - Transform.Position);
        if (flat.LengthSquared() > 0.01f) Transform.Rotation = MathEx.LookRotation(flat);
        var t = (World.Clock.Time + Phase) % Cycle;
        var firing = t < Burst && Opponent.Health > 0f && weapon is not null;
        animator.SetBool(R.Animation.character.is_trigger_pressed, firing);
    }

    public override Transform? Spawn()
    {
        var p = base.Spawn();
        Transform.SetPositionAndRotation(Home, HomeRotation);
        return p;
    }

    // the shot events pass through the weapon manager; counted here for the report
    private void OnShootAnimationStart() => ShotEvents++;
}

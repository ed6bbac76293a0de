/*
 * Checks the order of events when a hit is fatal, for four weapons that deliver damage by
 * different routes. The test leaves the victim almost no health, lands a hit through the weapon's
 * own entry point and lets the two event handlers write what they see into one list. Comparing
 * that list whole checks order, count and the killer's credit at each moment.
 */
using System.Numerics;
using Ferrum.Content.Weapons;
using Ferrum.Data.Catalogue;
using Ferrum.Weapon;
using Xunit;

namespace Ferrum.Game.Tests.Weapons;

public sealed class KillOrderTests
{
    // each weapon kind lands its fatal hit its own way: a beam frame, a direct projectile or flame
    // hit, a grenade blast at the victim's feet
    public static TheoryData<string> Kinds() => new()
    {
        WeaponRecords.Lasgun,
        WeaponRecords.Pistol,
        WeaponRecords.Flamethrower,
        WeaponRecords.GrenadeLauncher,
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_kill_raises_damage_then_killed_once_each_with_the_killer_credited_before_killed(string id)
    {
        using var range = new WeaponRange();
        var shooter = range.Soldier(Vector3.Zero);
        var victim = range.Soldier(new Vector3(0f, 0f, 6f), -Vector3.UnitZ);
        var floor = range.Box(new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f), R.Layers.Ground.Number);
        var weapon = WeaponRange.Arm<Controller>(shooter, WeaponRecords.Create(id)!);
        range.Host.Step();
        victim.Health = 0.001f;

        var heard = new List<string>();
        Player.Controller.DamageReceived += (_, e) =>
        {
            // The event is static, so the handler keeps just this victim's entries.
            if (e.Player == victim) heard.Add($"damage dead={e.IsDead} credited={shooter.DamageDealt > 0f}");
        };
        Player.Controller.Killed += (_, e) => heard.Add($"killed by shooter={e.Killer == shooter} credited={shooter.DamageDealt > 0f}");

        switch (weapon)
        {
            case EnergyWeaponController beam:
                beam.OnShootAnimationStart();
                // The beam stays on after the victim is dead, and the further frames must add no
                // second entry.
                range.Host.Step(3);
                beam.OnShootAnimationFinish();
                break;
            // The launcher is itself a ProjectileWeaponController, so its case has to stand before
            // the general one.
            case GrenadeLauncherController launcher:
                launcher.OnProjectileCollision(floor, launcher.ParticleEffects[0], victim.Transform.Position, Vector3.UnitY);
                break;
            case ProjectileWeaponController gun:
                gun.OnProjectileCollision(victim.SceneObject, gun.ParticleEffects[0], victim.Transform.Position);
                break;
        }
        range.Host.Step();

        // The shooter's DamageDealt is still zero in the first event and above zero in the second,
        // so the credit is given between the two.
        Assert.Equal(["damage dead=True credited=False", "killed by shooter=True credited=True"], heard);
        Assert.True(victim.Health <= 0f);
    }
}

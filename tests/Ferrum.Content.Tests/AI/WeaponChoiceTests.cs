using Ferrum.AI;
using Ferrum.Content.AI;
using Ferrum.Content.Weapons;
using Ferrum.Engine.Hosting;
using Xunit;

namespace Ferrum.Content.Tests.AI;

/// <summary>The bots' choice of weapon for an enemy's distance, with the shipped weapons and their records.</summary>
public sealed class WeaponChoiceTests : IDisposable
{
    private readonly HeadlessHost _host = new(5, 1f / 60f);

    public WeaponChoiceTests()
    {
        ShippedContent.RegisterResources();
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    [Theory]
    // the flame does not reach ten metres; the shotgun does
    [InlineData(WeaponRecords.Flamethrower, WeaponRecords.Shotgun, 10f, WeaponRecords.Shotgun)]
    // beyond both reaches: the one that reaches farther, to close in with
    [InlineData(WeaponRecords.Flamethrower, WeaponRecords.Shotgun, 20f, WeaponRecords.Shotgun)]
    // a shotgun's pellets scatter past a man at ten metres; the rifle's do not
    [InlineData(WeaponRecords.Shotgun, WeaponRecords.AssaultRifle, 10f, WeaponRecords.AssaultRifle)]
    // a grenade is not fired at an enemy within its own blast, is lobbed at mid range, and falls to the pistol far off
    [InlineData(WeaponRecords.GrenadeLauncher, WeaponRecords.Pistol, 4f, WeaponRecords.Pistol)]
    [InlineData(WeaponRecords.GrenadeLauncher, WeaponRecords.Pistol, 12f, WeaponRecords.GrenadeLauncher)]
    [InlineData(WeaponRecords.GrenadeLauncher, WeaponRecords.Pistol, 23f, WeaponRecords.Pistol)]
    public void A_bot_holds_the_weapon_for_the_enemys_distance(string first, string second, float distance, string expected)
    {
        var soldier = CombatRange.Arm(_host.World, 1, first)[0];
        _host.Step();
        soldier.WeaponManager!.AddWeapon(WeaponRecords.Create(second)!);

        var choice = WeaponForRangeNode.Choose(soldier.WeaponManager.AllWeapons, distance, BotTree.FireRange);

        Assert.Equal(expected, choice?.Info.Id);
    }

    [Fact]
    public void A_launcher_alone_holds_fire_inside_its_blast()
    {
        var soldier = CombatRange.Arm(_host.World, 1, WeaponRecords.GrenadeLauncher)[0];
        _host.Step();
        var launcher = soldier.WeaponManager!.CurrentWeapon;

        Assert.Null(WeaponForRangeNode.Choose(soldier.WeaponManager.AllWeapons, 3f, BotTree.FireRange));
        Assert.True(WeaponReach.Nearest(launcher) > 3f);
        Assert.Equal(0f, WeaponReach.Nearest(null));
    }
}

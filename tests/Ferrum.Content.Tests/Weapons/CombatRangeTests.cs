using Ferrum.Content.Weapons;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Scene;
using Ferrum.Player;
using Xunit;
using EnergyWeaponController = Ferrum.Weapon.EnergyWeaponController;
using FlamethrowerController = Ferrum.Weapon.FlamethrowerController;

namespace Ferrum.Content.Tests.Weapons;

/// <summary>The range's seven duels run through the real soldier, character graph and weapon templates.</summary>
public sealed class CombatRangeTests : IDisposable
{
    private readonly HeadlessHost _host = new(5, 1f / 60f);

    public CombatRangeTests()
    {
        ShippedContent.RegisterResources();
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    [Fact]
    public void EveryLaneKillsAndRespawnsAndContinuousWeaponsFireOncePerBurst()
    {
        var world = _host.World;
        CombatRange.Ground(world);
        var soldiers = CombatRange.Arm(world, 7);
        var deaths = new Dictionary<Controller, int>();
        var spawns = new Dictionary<Controller, int>();
        KilledHandler killed = (_, e) => deaths[e.Player!] = deaths.GetValueOrDefault(e.Player!) + 1;
        SpawnedHandler spawned = (_, e) => spawns[e.Player!] = spawns.GetValueOrDefault(e.Player!) + 1;
        Controller.Killed += killed;
        Controller.Spawned += spawned;
        var errors = Log.ErrorCount;
        try
        {
            _host.StepSeconds(60f);
        }
        finally
        {
            Controller.Killed -= killed;
            Controller.Spawned -= spawned;
        }

        Assert.Equal(errors, Log.ErrorCount);
        for (var lane = 0; lane < 7; lane++)
        {
            var a = soldiers[lane * 2];
            var b = soldiers[lane * 2 + 1];
            var weapon = a.WeaponManager!.CurrentWeapon!;
            var laneDeaths = deaths.GetValueOrDefault(a) + deaths.GetValueOrDefault(b);
            Assert.True(laneDeaths > 0, $"nobody died in the {weapon.Info.Id} lane");
            // every death but those still waiting out the respawn delay has been followed by a spawn
            foreach (var s in new[] { a, b })
            {
                Assert.InRange(spawns.GetValueOrDefault(s), deaths.GetValueOrDefault(s) - 1, deaths.GetValueOrDefault(s));
                if (s.Health > 0f) Assert.Equal(s.Home.X, s.Transform.Position.X, 3);
            }
            // a beam or a flame starts once per burst (a burst per 3.6 s cycle at most); guns fire many shots per burst
            var shots = a.ShotEvents + b.ShotEvents;
            var bursts = 2 * (60f / a.Cycle + 1f);
            if (weapon is EnergyWeaponController or FlamethrowerController) Assert.InRange(shots, 2, (int)bursts + laneDeaths);
            else if (weapon.Info.RateOfFire >= 2f) Assert.True(shots > bursts, $"{weapon.Info.Id} fired {shots} shots in {bursts} bursts");
        }
    }
}

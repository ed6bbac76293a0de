/*
 * Tests weapon switching, held time, animator parameters, ammunition arithmetic and ammunition
 * pickups. Tests that need a manager go through Armed, which spawns a combatant and adds weapons
 * to its WeaponManager; the pure ammunition tests put a controller on a bare object and set its
 * record by hand. xUnit builds a new instance of the class for each test case, so each case has
 * its own CombatFixture and world, released in Dispose.
 */
using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Animation;
using Ferrum.Weapon;
using Xunit;
using WeaponController = Ferrum.Weapon.Controller;

namespace Ferrum.Game.Tests.Combat;

/// <summary>A weapon kind that keeps fractional ammunition, as the continuous kinds do.</summary>
public sealed class FractionalWeapon : WeaponController
{
    /// <summary>
    /// The fractional amounts stand behind the whole-number properties. The cast truncates toward
    /// zero, so 0.6 and -0.4 both read as 0, while a write through a property stores a whole
    /// number.
    /// </summary>
    public float Clip;
    public float Total;

    public override int ClipAmmoLeft
    {
        get => (int)Clip;
        set => Clip = value;
    }

    public override int TotalAmmoLeft
    {
        get => (int)Total;
        set => Total = value;
    }
}

public sealed class WeaponTests : IDisposable
{
    private readonly CombatFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Adds the weapons in the order of the records, so an index in the returned array matches the
    /// record's position. Adding alone puts nothing in hand; a test has to switch first.
    /// </summary>
    private (TestCombatant Combatant, WeaponManager Manager, WeaponController[] Weapons) Armed(params Model.Weapon[] records)
    {
        var c = _f.Spawn<TestCombatant>(Vector3.Zero);
        var m = c.WeaponManager!;
        var weapons = records.Select(r => m.AddWeapon(r)!).ToArray();
        return (c, m, weapons);
    }

    /// <summary>
    /// Next and previous stop at the ends instead of wrapping, and skip empty weapons: with B
    /// empty, next from A gives C. A held weapon that is itself empty acts like an empty hand, for
    /// which next changes nothing and previous picks the last usable weapon, C. When all three are
    /// empty, best leaves nothing in hand.
    /// </summary>
    public static TheoryData<string, string, string, string> Switches() => new()
    {
        // empty weapons, held, operations, weapon after each operation ("-" none)
        { "", "A", "next next next", "B C C" },
        { "", "C", "previous previous previous", "B A A" },
        { "B", "A", "next next", "C C" },
        { "B", "B", "next", "B" },
        { "B", "B", "previous", "C" },
        { "", "-", "next previous", "- C" },
        { "", "-", "best", "B" },
        { "ABC", "A", "best", "-" },
        { "B", "A", "best", "C" },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void SwitchRules(string empty, string held, string operations, string expected)
    {
        // best scores: A 0.3, B 0.5, C 0.5 (B added first, so B wins the tie)
        var (_, m, w) = Armed(
            CombatFixture.Weapon("A", minDamage: 0.1f, maxDamage: 0.2f, rateOfFire: 2f),
            CombatFixture.Weapon("B", minDamage: 0.5f, maxDamage: 0.5f, rateOfFire: 1f),
            CombatFixture.Weapon("C", minDamage: 0.25f, maxDamage: 0.25f, rateOfFire: 2f));
        // Letters map to array positions, 'C' - 'A' being 2, so the weapons above must stay in the
        // order A, B, C. Emptying comes before the first switch, so a case can start with an empty
        // weapon in hand.
        foreach (var c in empty) w[c - 'A'].EmptyAmmo();
        if (held != "-") m.SwitchToWeapon(held);
        var seen = new List<string>();
        foreach (var op in operations.Split(' '))
        {
            switch (op)
            {
                case "next": m.SwitchToNextWeapon(); break;
                case "previous": m.SwitchToPreviousWeapon(); break;
                case "best": m.SwitchToBestWeapon(); break;
            }
            seen.Add(m.CurrentWeapon?.Info.Id ?? "-");
            // only the held weapon's object is out
            Assert.All(w, x => Assert.Equal(x == m.CurrentWeapon, x.SceneObject.ActiveSelf));
        }
        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Fact]
    public void SwitchingRemembersThePreviousWeaponAndInstallsItsAnimationSet()
    {
        var (c, m, w) = Armed(CombatFixture.Weapon("A"), CombatFixture.Weapon("B"));
        var rifleSet = new AnimatorOverrideController(CombatFixture.Character, "rifle");
        w[1].AnimatorOverrideController = rifleSet;
        m.SwitchToWeapon("A");
        m.SwitchToWeapon("B");
        Assert.Same(w[0], m.PreviousWeapon);
        Assert.Same(rifleSet, c.Animator!.RuntimeController);
        // Switching to the weapon already held must not count as a switch, or the previous weapon
        // would become B itself.
        m.SwitchToWeapon("B");
        Assert.Same(w[0], m.PreviousWeapon);
        m.SwitchToWeapon("A");
        // Weapon A has no override set of its own, so holding it must bring back the plain
        // character controller instead of leaving the rifle set installed.
        Assert.Same(CombatFixture.Character, c.Animator.RuntimeController);
        // An unknown id logs one error and leaves the hand as it was, which the check after this
        // block confirms with A still held.
        using (var log = Ferrum.Engine.Scene.Log.Capture())
        {
            m.SwitchToWeapon("nothing");
            Assert.Equal(1, log.ErrorCount);
        }
        Assert.Same(w[0], m.CurrentWeapon);
    }

    [Fact]
    public void HeldTimeCountsOnlyWhileHeld()
    {
        var (_, m, w) = Armed(CombatFixture.Weapon("A"), CombatFixture.Weapon("B"));
        Assert.Equal(0f, w[0].UsageTime);
        m.SwitchToWeapon("A");
        _f.Host.StepSeconds(1f);
        Assert.Equal(1f, w[0].UsageTime, 2);
        m.SwitchToWeapon("B");
        _f.Host.StepSeconds(2f);
        Assert.Equal(1f, w[0].UsageTime, 2);
        Assert.Equal(2f, w[1].UsageTime, 2);
        // The favourite is the weapon held longest: B with 2 seconds against 1 for A.
        Assert.Same(w[1], m.FavouriteWeapon);
    }

    [Fact]
    public void AnimationParametersFollowTheHeldWeapon()
    {
        var (c, m, w) = Armed(CombatFixture.Weapon("A", clipSize: 10, clipLimit: 5, rateOfFire: 3f));
        m.SwitchToBestWeapon();
        var a = c.Animator!;
        var p = R.Animation.character.has_clip_left;
        // The parameters are read only after a step, here and after each change below, because
        // they are expected to follow the weapon by the next frame and not at the moment a
        // property is set.
        _f.Host.Step();
        Assert.Equal((10, true, true, 3f), (a.GetInteger(R.Animation.character.clip_ammo), a.GetBool(R.Animation.character.is_clip_full), a.GetBool(p), a.GetFloat(R.Animation.character.rate_of_fire)));
        // the clip holds all that is left: nothing to reload
        w[0].TotalAmmoLeft = 10;
        _f.Host.Step();
        Assert.False(a.GetBool(p));
        w[0].EmptyAmmo();
        _f.Host.Step();
        Assert.False(a.GetBool(p));
        Assert.Equal(0, a.GetInteger(R.Animation.character.clip_ammo));
    }

    /// <summary>
    /// The total includes the rounds in the clip, and its ceiling is clip size times clip limit.
    /// Reload fills the clip up to the smaller of clip size and total and leaves the total alone,
    /// so 0 of 4 becomes 4 of 4. Adding 0.25 adds a quarter of the ceiling: for 10 * 3 that is 7.5,
    /// and 7 becomes 14 once truncated; for 10 * 5 it would take 45 past 50, so it stops at 50.
    /// Adding never touches the clip in these rows.
    /// </summary>
    public static TheoryData<int, int, int, int, string, int, int> Ammunition() => new()
    {
        // clip size, clip limit, clip, total, operation, clip after, total after
        { 10, 5, 9, 49, "reload", 10, 49 },
        { 10, 5, 0, 4, "reload", 4, 4 },
        { 10, 3, 2, 7, "add", 2, 14 },
        { 10, 5, 3, 45, "add", 3, 50 },
        { 10, 5, 3, 0, "refill", 10, 50 },
        { 10, 5, 3, 20, "empty", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Ammunition))]
    public void AmmunitionRules(int clipSize, int clipLimit, int clip, int total, string operation, int clipAfter, int totalAfter)
    {
        // Each row runs on the whole-number controller and on the fractional one, and both must
        // read the same. A new object per pass keeps the first result out of the second.
        foreach (var fractional in new[] { false, true })
        {
            var record = CombatFixture.Weapon("w", clipSize, clipLimit);
            WeaponController w = fractional ? _f.World.CreateObject("f").AddComponent<FractionalWeapon>() : _f.World.CreateObject("i").AddComponent<WeaponController>();
            w.Info = record;
            w.ClipAmmoLeft = clip;
            w.TotalAmmoLeft = total;
            switch (operation)
            {
                case "reload": w.Reload(); break;
                case "add": w.AddAmmo(0.25f); break;
                case "refill": w.RefillAmmo(); break;
                case "empty": w.EmptyAmmo(); break;
            }
            Assert.Equal((clipAfter, totalAfter), (w.ClipAmmoLeft, w.TotalAmmoLeft));
        }
    }

    /// <summary>
    /// Having ammunition is judged on the truncated total, so 0.6 counts as none and 1.2 as one
    /// round. An infinite weapon has ammunition even at zero.
    /// </summary>
    [Theory]
    [InlineData(0.6f, false, false)]
    [InlineData(-0.4f, false, false)]
    [InlineData(1.2f, false, true)]
    [InlineData(0f, true, true)]
    public void FractionalAmmunitionReadsTruncated(float total, bool infinite, bool hasAmmo)
    {
        var w = _f.World.CreateObject("f").AddComponent<FractionalWeapon>();
        w.Info = CombatFixture.Weapon("w", infinite: infinite);
        w.Total = total;
        Assert.Equal((int)total, w.TotalAmmoLeft);
        Assert.Equal(hasAmmo, w.HasAmmoLeft);
    }

    [Fact]
    public void PickupTopsUpOnlyWeaponsWithAmmunitionLeftAndLingersAfterBeingTaken()
    {
        var (c, _, w) = Armed(CombatFixture.Weapon("A", 10, 4), CombatFixture.Weapon("B", 10, 4), CombatFixture.Weapon("C", 10, 4, infinite: true), CombatFixture.Weapon("D", 10, 4));
        w[0].TotalAmmoLeft = 35;
        w[1].EmptyAmmo();
        w[2].EmptyAmmo();
        w[3].TotalAmmoLeft = 1;

        var pickupObject = _f.World.CreateObject("pickup");
        var glow = pickupObject.AddComponent<Ferrum.Engine.Rendering.ParticleSystem>();
        // The particle lifetime also limits how long an untaken pickup lives, so 30 seconds keeps
        // that expiry from being mistaken for the removal tested here.
        glow.StartLifetime = 30f;
        pickupObject.AddComponent<Ferrum.Engine.Audio.AudioSource>();
        var pickup = pickupObject.AddComponent<AmmoPickup>();
        // 500 samples at 1000 per second last 0.5 seconds. The two 0.3 second waits below fall on
        // either side of that: the object is still there at 0.3 and gone at 0.6.
        pickup.PickupClip = new Ferrum.Engine.Audio.AudioClip("pickup", new float[500], 1000);
        _f.Host.Step();

        pickup.OnTriggerEnter(c.Collider!);
        // Each ceiling is 10 * 4 = 40 and a touch gives a quarter of it, 10. A goes from 35 to the
        // ceiling of 40, B is empty and gets nothing, C is empty too but infinite and so still
        // qualifies, and D goes from 1 to 11.
        Assert.Equal([40, 0, 10, 11], w.Select(x => x.TotalAmmoLeft));
        // a second touch while the sound plays tops up again; the pickup still goes half a second after the first
        _f.Host.StepSeconds(0.3f);
        Assert.True(glow.IsDestroyed);
        Assert.False(pickupObject.IsDestroyed);
        pickup.OnTriggerEnter(c.Collider!);
        Assert.Equal(21, w[3].TotalAmmoLeft);
        Assert.Equal(2, _f.Device.Played.Count(p => p.Clip.Name == "pickup"));
        _f.Host.StepSeconds(0.3f);
        Assert.True(pickupObject.IsDestroyed);
    }

    [Fact]
    public void UntakenPickupExpiresAfterItsLifetime()
    {
        var o = _f.World.CreateObject("pickup");
        // The particle system's lifetime sets the pickup's own: with 1 second it survives to 0.9
        // and is gone by 1.1.
        o.AddComponent<Ferrum.Engine.Rendering.ParticleSystem>().StartLifetime = 1f;
        o.AddComponent<AmmoPickup>();
        _f.Host.StepSeconds(0.9f);
        Assert.False(o.IsDestroyed);
        _f.Host.StepSeconds(0.2f);
        Assert.True(o.IsDestroyed);
    }
}

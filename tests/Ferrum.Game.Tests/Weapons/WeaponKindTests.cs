/*
 * Fires weapons in a small headless range and checks ammunition use, beam blocking, blast damage,
 * aiming, spread and sounds, then how ammunition pickups are taken and put away. Most tests build
 * a WeaponRange, place soldiers and boxes, arm a soldier and step a frame before acting. They then
 * call a weapon's animation or collision entry points directly, so no input or animation has to
 * play, and read health, counts, particles and the audio device's list of played clips.
 */
using System.Numerics;
using Ferrum.Content.Sounds;
using Ferrum.Content.Weapons;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Weapon;
using Xunit;

namespace Ferrum.Game.Tests.Weapons;

[Collection(ProcessWide.Name)]
public sealed class WeaponKindTests
{
    /// <summary>
    /// The defaults give 10 rounds in a clip and 10 × 5 = 50 in total, the counts the ammunition
    /// tests start from. A test passes just the values it depends on.
    /// </summary>
    private static Model.Weapon Record(Template prefab, int clip = 10, int clips = 5, float rate = 10f, float min = 0.2f, float max = 0.4f,
        bool infinite = false, float accuracy = 90f, float range = 5f) => new()
        {
            Id = prefab.Name,
            Name = prefab.Name,
            Prefab = prefab,
            ClipSize = clip,
            ClipLimit = clips,
            RateOfFire = rate,
            MinDamage = min,
            MaxDamage = max,
            InfiniteAmmo = infinite,
            Accuracy = accuracy,
            Range = range,
        };

    /// <summary>
    /// An unknown kind throws, so a mistyped data row fails instead of testing some other weapon.
    /// </summary>
    private static Template Kind(string kind) => kind switch
    {
        "projectile" => WeaponTemplates.Pistol,
        "grenade" => WeaponTemplates.GrenadeLauncher,
        "beam" => WeaponTemplates.Lasgun,
        "flame" => WeaponTemplates.Flamethrower,
        _ => throw new ArgumentException(kind),
    };

    // kind, infinite, shots (volleys in one frame, or frames of continuous fire), clip and total after
    [Theory]
    [InlineData("projectile", false, 3, 7f, 47f)]
    [InlineData("projectile", true, 3, 7f, 50f)]
    // shots asked for on an empty clip are dropped: the clip stops at 0
    [InlineData("projectile", false, 12, 0f, 40f)]
    [InlineData("grenade", true, 11, 0f, 50f)]
    [InlineData("grenade", false, 2, 8f, 48f)]
    // a beam on a target uses rate × frame time every frame: 8 × 1/32 = 0.25
    [InlineData("beam", false, 4, 9f, 49f)]
    [InlineData("beam", false, 3, 9.25f, 49.25f)]
    [InlineData("beam", true, 4, 10f, 50f)]
    // the flame uses 16 × 1/32 = 0.5 at once and again at the end of every frame, whatever the flag says
    [InlineData("flame", false, 3, 8f, 48f)]
    [InlineData("flame", true, 2, 8.5f, 48.5f)]
    public void EachKindUsesAmmunitionByItsOwnRule(string kind, bool infinite, int shots, float clipAfter, float totalAfter)
    {
        // frame times and rates whose products floats hold exactly, so truncation is not blurred by rounding
        using var range = new WeaponRange(frameTime: 1f / 32f);
        var shooter = range.Soldier(Vector3.Zero);
        // A beam uses ammunition only while it hits something, so it needs this wall to fire at.
        range.Box(new Vector3(0f, 1f, 6f), new Vector3(4f, 4f, 0.5f), R.Layers.Default.Number);
        // The rates differ so that a frame's use is exact in binary: 16 / 32 = 0.5 for the flame
        // and 8 / 32 = 0.25 for the beam.
        var weapon = WeaponRange.Arm<Controller>(shooter, Record(Kind(kind), rate: kind == "flame" ? 16f : 8f, infinite: infinite));
        range.Host.Step();

        if (kind is "projectile" or "grenade")
        {
            // The whole volley count is asked for within one frame. With 12 shots on a clip of 10,
            // ten are used and two dropped, which leaves 0 and 50 - 10 = 40.
            for (var i = 0; i < shots; i++) weapon.OnShootAnimationStart();
            range.Host.Step();
        }
        else
        {
            weapon.OnShootAnimationStart();
            // Here shots counts frames. Three flame frames cost 0.5 at the start and 3 × 0.5 after
            // it, 2 in all, so the clip ends at 8; three beam frames cost 0.75 and leave 9.25.
            range.Host.Step(shots);
            weapon.OnShootAnimationFinish();
        }

        // Beam and flame keep fractions, which their integer properties would hide; the other
        // kinds use whole rounds, widened to float for the comparison.
        var (clip, total) = weapon switch
        {
            EnergyWeaponController e => (e.ExactClipAmmoLeft, e.ExactTotalAmmoLeft),
            FlamethrowerController f => (f.ExactClipAmmoLeft, f.ExactTotalAmmoLeft),
            _ => (weapon.ClipAmmoLeft, (float)weapon.TotalAmmoLeft),
        };
        Assert.Equal(clipAfter, clip, 3);
        Assert.Equal(totalAfter, total, 3);
        // the integer counts read the fractional ones truncated toward zero
        Assert.Equal((int)clipAfter, weapon.ClipAmmoLeft);
        // A total of 49.25 reads as 49.
        Assert.Equal((int)totalAfter, weapon.TotalAmmoLeft);
    }

    public static TheoryData<string, int, bool, float> BeamTargets() => new()
    {
        // what stands in the beam's way, its layer, whether the victim is hurt, the ammunition used
        { "nothing", 0, false, 0f },
        { "wall", R.Layers.Default.Number, false, 0.2f },
        { "glass on Ignore Raycast", Physics.IgnoreRaycastLayer, true, 0.2f },
        { "victim", 0, true, 0.2f },
        { "own body", 0, false, 0.2f },
    };

    [Theory]
    [MemberData(nameof(BeamTargets))]
    public void BeamHurtsOnlyTheFirstColliderOnItsMask(string obstacle, int layer, bool victimHurt, float used)
    {
        using var range = new WeaponRange(frameTime: 0.02f);
        var shooter = range.Soldier(Vector3.Zero);
        // With nothing in the way the victim stands 5 m to the side, so the ray meets no collider
        // and no ammunition is used.
        var victim = range.Soldier(obstacle == "nothing" ? new Vector3(5f, 0f, 6f) : new Vector3(0f, 0f, 6f));
        // The box stands halfway to the victim at the height of the weapon anchor, and its layer
        // alone decides whether it stops the beam.
        if (obstacle is "wall" or "glass on Ignore Raycast") range.Box(new Vector3(0f, 1.3f, 3f), new Vector3(3f, 3f, 0.2f), layer);
        // One frame uses 10 × 0.02 = 0.2 units.
        var beam = WeaponRange.Arm<EnergyWeaponController>(shooter, Record(WeaponTemplates.Lasgun, rate: 10f, min: 0.2f, max: 0.4f));
        // turned round, the beam's ray meets its own carrier first
        if (obstacle == "own body") beam.ShootEffect!.Transform.Rotation = MathEx.LookRotation(-Vector3.UnitZ);
        range.Host.Step();

        beam.OnShootAnimationStart();
        range.Host.Step();

        Assert.Equal(10f - used, beam.ExactClipAmmoLeft, 4);
        // Checked in every row, but it matters most for "own body", where the ray ends on the
        // shooter: ammunition is used and nobody is hurt.
        Assert.Equal(1f, shooter.Health);
        if (victimHurt)
        {
            // one frame: 0.2 units times a draw between 0.2 and 0.4
            Assert.InRange(1f - victim.Health, 0.04f - 1e-5f, 0.08f + 1e-5f);
            // The hit effect is moved to the exact point the ray struck.
            Assert.Equal(beam.LastHit.Point, beam.HitEffect!.Position);
        }
        else Assert.Equal(1f, victim.Health);
    }

    public static TheoryData<string, float, float, float> Blasts() => new()
    {
        // who stands where (distance of its feet from the impact), health before, health after;
        // a draw of 0.5 with a blast radius of 5
        { "victim at the centre", 0f, 1f, 0.5f },
        { "victim 2 m away", 2f, 1f, 0.7f },
        // its feet lie beyond the radius but its body reaches into the sphere: 0.5 × (1 − 5.3 ÷ 5) = −0.03
        { "victim beyond the radius", 5.3f, 0.5f, 0.53f },
        { "victim out of reach", 6f, 0.5f, 0.5f },
        // in free-for-all the thrower is not spared
        { "thrower at the centre", 0f, 1f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Blasts))]
    public void GrenadeDamageFallsWithDistanceAndTurnsNegativeBeyondTheRadius(string who, float distance, float before, float after)
    {
        using var range = new WeaponRange();
        // In the victim rows the thrower stands 20 m off, far outside the blast; in the thrower
        // row it is the one measured.
        var thrower = range.Soldier(who.StartsWith("thrower") ? new Vector3(distance, 0f, 0f) : new Vector3(0f, 0f, -20f));
        var victim = who.StartsWith("thrower") ? thrower : range.Soldier(new Vector3(distance, 0f, 0f));
        // Equal limits take chance out of the damage draw. At 2 m it is 0.5 × (1 - 2 ÷ 5) = 0.3,
        // which leaves 0.7 of full health.
        var launcher = WeaponRange.Arm<GrenadeLauncherController>(thrower, Record(WeaponTemplates.GrenadeLauncher, min: 0.5f, max: 0.5f, range: 5f));
        var floor = range.Box(new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f), R.Layers.Ground.Number);
        range.Host.Step();
        // Set after the first frame and directly before the blast. The far rows start at 0.5, so a
        // rise to 0.53 can be told from no change.
        victim.Health = before;

        // The impact is reported by hand at the origin, so a victim's x position is its distance.
        // Health is read without another frame, since the damage is applied within this call.
        launcher.OnProjectileCollision(floor, launcher.ParticleEffects[0], Vector3.Zero, Vector3.UnitY);

        Assert.Equal(after, victim.Health, 4);
        Assert.Equal(1, launcher.ExplosionEffect!.PlayCount);
        Assert.Contains(range.Device.Played, p => GameSounds.Explosions.Contains(p.Clip));
    }

    [Theory]
    // the kick of the shot tips the barrel a few degrees up as the volley leaves: the shot still goes where the soldier aims
    [InlineData("rifle", 5f, 0f)]
    // an aim point far off the barrel is no guide (the barrel decides)
    [InlineData("rifle", 30f, 30f)]
    // grenades arc: they leave at the elevation whose flight comes down through the aim point 12 m off (17 m/s, 12 degrees)
    [InlineData("grenade", 5f, 12f)]
    public void AVolleyLeavesTowardTheAimPointWhenTheBarrelIsTippedAFewDegrees(string kind, float tipDegrees, float expectedOffDegrees)
    {
        using var range = new WeaponRange();
        var shooter = range.Soldier(Vector3.Zero);
        var prefab = kind == "grenade" ? WeaponTemplates.GrenadeLauncher : WeaponTemplates.AssaultRifle;
        // The check below allows one degree either way, so the volley must leave with next to no
        // spread; hence the high accuracy.
        var weapon = WeaponRange.Arm<ProjectileWeaponController>(shooter, Record(prefab, clip: 10, accuracy: 90f));
        range.Host.Step();
        // A negative turn about +X lifts the barrel. It is applied after the first frame and just
        // before the shot.
        weapon.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -tipDegrees * MathF.PI / 180f);
        var barrel = weapon.ParticleEffects[0].Transform;
        // The barrel's heading without its vertical part, so an angle from it is the shot's
        // elevation.
        var level = Vector3.Normalize(MathEx.Flat(barrel.Forward));
        // The aim point is level with the barrel and 12 m away. For the grenade, 17² × sin 24° ÷
        // 9.81 is about 12, which is why 12 degrees is expected.
        shooter.AimPoint = barrel.Position + level * 12f;

        weapon.OnShootAnimationStart();
        range.Host.Step();

        var shot = weapon.ParticleEffects[0].Particles;
        Assert.Equal(1, shot.Length);
        // A tip of 5 degrees is corrected to 0, while one of 30 is left alone and the shot leaves
        // at 30.
        Assert.InRange(MathEx.Angle(level, shot[0].Velocity), expectedOffDegrees - 1f, expectedOffDegrees + 1f);
        // the barrel itself is left as the pose held it
        Assert.InRange(MathEx.Angle(level, barrel.Forward), tipDegrees - 0.1f, tipDegrees + 0.1f);
    }

    [Fact]
    public void ShotgunVolleySpreadsByAccuracyEmitsEverySystemAndNeverPlaysTheLastClip()
    {
        using var range = new WeaponRange();
        var shooter = range.Soldier(Vector3.Zero);
        // The large clip lasts for all 41 volleys, so none is dropped for lack of ammunition.
        var shotgun = WeaponRange.Arm<ProjectileWeaponController>(shooter, Record(WeaponTemplates.Shotgun, clip: 100, accuracy: 75f));
        range.Host.Step();

        // The cone is what accuracy lacks to 90: 90 - 75 = 15.
        Assert.Equal(15f, shotgun.ParticleEffects[0].ConeAngle);
        shotgun.OnShootAnimationStart();
        range.Host.Step();
        // A volley emits a system's whole EmissionRate at once, not spread over a second.
        foreach (var system in shotgun.ParticleEffects) Assert.Equal((int)system.EmissionRate, system.ParticleCount);
        Assert.Equal(8, shotgun.ParticleEffects[0].ParticleCount);

        for (var i = 0; i < 40; i++)
        {
            shotgun.OnShootAnimationStart();
            range.Host.Step();
        }
        var shots = GameSounds.ShotgunShots;
        // Other sounds are filtered out, so the count is one shot sound for each volley: the first
        // one and the 40 of the loop.
        var played = range.Device.Played.Where(p => shots.Contains(p.Clip)).Select(p => p.Clip).ToList();
        Assert.Equal(41, played.Count);
        // The choice among the clips leaves out the last entry of the array, and 41 volleys give
        // the others ample chance to turn up.
        Assert.DoesNotContain(shots[^1], played);
        Assert.Contains(shots[0], played);
        Assert.Contains(shots[1], played);
    }

    [Theory]
    [InlineData(WeaponRecords.Pistol)]
    [InlineData(WeaponRecords.AssaultRifle)]
    [InlineData(WeaponRecords.Shotgun)]
    [InlineData(WeaponRecords.Flamethrower)]
    [InlineData(WeaponRecords.GrenadeLauncher)]
    [InlineData(WeaponRecords.Lasgun)]
    [InlineData(WeaponRecords.PlasmaRifle)]
    public void EveryStockWeaponWoundsASoldierFourMetresAhead(string id)
    {
        using var range = new WeaponRange();
        var shooter = range.Soldier(Vector3.Zero);
        // The target stands 0.25 to the side because the weapon anchor does too, which puts it
        // straight ahead of the muzzle.
        var target = range.Soldier(new Vector3(0.25f, 0f, 4.5f), -Vector3.UnitZ);
        range.Box(new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f), R.Layers.Ground.Number);
        // The count is static and may already be above zero, so the test compares before and
        // after. It is read before the weapon is made, so errors from creating it count too.
        var errors = Log.ErrorCount;
        var weapon = WeaponRange.Arm<Controller>(shooter, WeaponRecords.Create(id)!);
        range.Host.Step();

        // Beams and flames are started once and run until stopped; the other kinds need a new call
        // for each shot.
        var continuous = weapon is EnergyWeaponController or FlamethrowerController;
        if (continuous) weapon.OnShootAnimationStart();
        // Frames between shots at 60 frames a second, rounded up so as never to beat the weapon's
        // rate: a rate of 8 gives 7.5, so 8 frames.
        var interval = (int)MathF.Ceiling(60f / weapon.Info.RateOfFire);
        // Two seconds at most, ending at the first wound.
        for (var frame = 0; frame < 120 && target.Health >= 1f; frame++)
        {
            if (!continuous && frame % interval == 0) weapon.OnShootAnimationStart();
            range.Host.Step();
        }
        if (continuous) weapon.OnShootAnimationFinish();

        Assert.True(target.Health < 1f, $"{id} left its target unhurt");
        Assert.True(weapon.ClipAmmoLeft < weapon.Info.ClipSize, $"{id} fired without using ammunition");
        Assert.Equal(errors, Log.ErrorCount);
    }
}

/// <summary>
/// Follows one stock pickup from lying untouched to being destroyed. A soldier waits out of reach,
/// then is put on top of it.
/// </summary>
public sealed class AmmoPickupTemplateTests
{
    [Fact]
    public void SoldierWalkingIntoThePickupIsToppedUpHearsTheChimeAndThePickupGoes()
    {
        using var range = new WeaponRange();
        var soldier = range.Soldier(new Vector3(0f, 0f, -5f));
        var rifle = WeaponRange.Arm<Controller>(soldier, WeaponRecords.Create(WeaponRecords.AssaultRifle)!);
        rifle.TotalAmmoLeft = 10;
        var pickup = Ferrum.Content.Combat.AmmoPickupTemplate.Template.Instantiate(new Vector3(0f, 1f, 0f), Quaternion.Identity);
        // Read now, because the pickup object is destroyed by the end of the test.
        var chime = pickup.GetComponent<AmmoPickup>()!.PickupClip;
        range.Host.Step(10);
        // Ten frames at a distance of 5 m must change nothing.
        Assert.Equal(10, rifle.TotalAmmoLeft);
        Assert.NotNull(pickup.GetComponent<ParticleSystem>());

        soldier.Transform.Position = Vector3.Zero;
        range.Host.Step(3);

        // A quarter of the weapon's total capacity is added, with any fraction cut off.
        Assert.Equal(10 + (int)(rifle.Info.TotalCapacity * 0.25f), rifle.TotalAmmoLeft);
        Assert.NotNull(chime);
        Assert.Contains(range.Device.Played, p => p.Clip == chime);
        // The glow is removed at once, but the object stays until its chime has played out.
        Assert.Null(pickup.GetComponent<ParticleSystem>());
        range.Host.StepSeconds(chime!.Length + 0.1f);
        Assert.True(pickup.IsDestroyed);
    }
}

/// <summary>
/// Covers pickups that are kept and used again. KeepForReuse changes how a pickup ends: it is
/// switched off and handed to a callback instead of being destroyed, and Reuse brings the same
/// object back.
/// </summary>
public sealed class KeptAmmoPickupTests
{
    [Fact]
    public void KeptPickupIsSwitchedOffWhenTakenOrExpiredAndLaidDownAgainGlowingWithoutNewObjects()
    {
        using var range = new WeaponRange();
        var soldier = range.Soldier(new Vector3(0f, 0f, -5f));
        var rifle = WeaponRange.Arm<Controller>(soldier, WeaponRecords.Create(WeaponRecords.AssaultRifle)!);
        rifle.TotalAmmoLeft = 10;
        var spare = new List<AmmoPickup>();
        var pickupObject = Ferrum.Content.Combat.AmmoPickupTemplate.Template.Instantiate(new Vector3(0f, 1f, 0f), Quaternion.Identity);
        var pickup = pickupObject.GetComponent<AmmoPickup>()!;
        // The list plays the part of the pool: the pickup passes itself to this callback when it
        // is put away.
        pickup.KeepForReuse(spare.Add);
        var glow = pickupObject.GetComponent<ParticleSystem>()!;
        range.Host.Step(10);

        // taken: topped up, glow off at once, the object gone (switched off, not destroyed) once the chime played
        soldier.Transform.Position = Vector3.Zero;
        range.Host.Step(3);
        Assert.Equal(10 + (int)(rifle.Info.TotalCapacity * 0.25f), rifle.TotalAmmoLeft);
        // The glow is disabled and not removed, since the same component has to shine again after
        // Reuse.
        Assert.False(glow.Enabled);
        range.Host.StepSeconds(pickup.PickupClip!.Length + 0.1f);
        Assert.False(pickupObject.ActiveSelf);
        Assert.False(pickupObject.IsDestroyed);
        // Handed over exactly once; a second entry would let one object be laid down twice.
        Assert.Same(pickup, Assert.Single(spare));

        // laid down again far from the soldier: glowing, untaken, and it expires after its lifetime
        spare.Clear();
        // Far from the soldier, who still stands at the origin, so this time it can end only by
        // expiring.
        pickup.Reuse(new Vector3(20f, 1f, 20f));
        range.Host.Step(30);
        Assert.True(pickupObject.ActiveInHierarchy);
        Assert.True(glow.Enabled);
        Assert.True(glow.ParticleCount > 0);
        Assert.False(pickup.IsTaken);
        Assert.Empty(spare);
        // Thirty frames have already gone by, so a further full StartLifetime of the glow carries
        // the pickup past its expiry.
        range.Host.StepSeconds(glow.StartLifetime);
        Assert.False(pickupObject.ActiveSelf);
        // An expired pickup comes back through the same callback as a taken one.
        Assert.Same(pickup, Assert.Single(spare));
        Assert.False(pickupObject.IsDestroyed);
    }
}

/*
 * Checks the weapon content in three ways: that the catalogue's paths load, that each weapon
 * template carries the parts its controller works with, and that the generated sample data is
 * usable. The first test registers into a registry of its own, the second instantiates templates
 * in a headless world, and the third reads the clips directly. AllSounds supplies both the names
 * of the sound cases and the clips they are looked up in.
 */
using Ferrum.Content.Sounds;
using Ferrum.Content.Weapons;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Audio;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Weapon;
using Xunit;

namespace Ferrum.Content.Tests.Weapons;

public sealed class WeaponContentTests
{
    [Fact]
    public void EveryCatalogueWeaponAndSoundResolvesToContent()
    {
        // An empty registry instead of the shared default one, so a path can load only if
        // WeaponContent.Register provided it.
        var registry = new ResourceRegistry();
        WeaponContent.Register(registry);
        foreach (var entry in R.Resources.Weapons.GetContents<Template>())
            Assert.True(registry.Load<Template>(entry.Path) is not null, $"{entry.Path} has no template");
        foreach (var entry in R.Resources.Sounds.GetContents<AudioClip>())
            Assert.True(registry.Load<AudioClip>(entry.Path) is not null, $"{entry.Path} has no sound");
        foreach (var id in WeaponRecords.Ids)
        {
            var record = WeaponRecords.Create(id)!;
            // The record's prefab and the template registered under its name must be one and the
            // same; otherwise a weapon loaded by path could differ from the one its record
            // describes.
            Assert.True(registry.Load<Template>(WeaponTemplates.Folder + "/" + record.Prefab!.Name) == record.Prefab, $"{id}'s prefab is not the registered one");
        }
    }

    // template, the kind of weapon it must carry
    [Theory]
    [InlineData("weapon_pistol", typeof(ProjectileWeaponController))]
    [InlineData("weapon_assault_rifle", typeof(ProjectileWeaponController))]
    [InlineData("weapon_shotgun", typeof(ProjectileWeaponController))]
    [InlineData("weapon_flamethrower", typeof(FlamethrowerController))]
    [InlineData("weapon_grenade_launcher", typeof(GrenadeLauncherController))]
    [InlineData("weapon_lasgun", typeof(EnergyWeaponController))]
    [InlineData("weapon_plasma_rifle", typeof(EnergyWeaponController))]
    public void EachTemplateCarriesItsKindWithTheDataItFiresWith(string name, Type kind)
    {
        using var host = new HeadlessHost();
        var template = WeaponTemplates.All.Single(t => t.Name == name);
        // The error count runs on for the whole process, so it is compared with its value before
        // the weapon was made and not with zero.
        var errors = Log.ErrorCount;
        var weapon = template.Instantiate(host.World, null, null, null, null).GetComponent<Controller>()!;

        // Compares the exact type. The flamethrower and the grenade launcher are projectile
        // weapons too, so a check for the base type would let one of them pass as a pistol.
        Assert.Equal(kind, weapon.GetType());
        Assert.NotNull(weapon.LeftHandTransform);
        Assert.True(weapon.SceneObject.GetComponentsInChildren<MeshRenderer>(true).Length >= 2, "a weapon needs a model");
        switch (weapon)
        {
            case EnergyWeaponController beam:
                Assert.False(beam.ShootEffect!.ActiveSelf);
                Assert.NotNull(beam.LineRenderer!.Material.MainTexture);
                Assert.NotEqual(0f, beam.UVScrollSpeed);
                Assert.NotNull(beam.ShotStartClip);
                Assert.NotNull(beam.ShotEndClip);
                Assert.NotNull(beam.HitEffect);
                break;
            // Takes in the flamethrower and the grenade launcher as well, since both derive from
            // this type; the checks inside then tell them apart.
            case ProjectileWeaponController gun:
                Assert.NotEmpty(gun.ParticleEffects);
                Assert.NotEmpty(gun.ShootClips);
                // The order of the effects matters: the system at index 0 is the one that must
                // collide and carry the link back to the weapon.
                var first = gun.ParticleEffects[0];
                Assert.True(first.CollisionEnabled, "the first system carries the projectiles");
                // Fails both when the component is missing and when it is there without its
                // weapon, as either gives null.
                Assert.NotNull(first.SceneObject.GetComponent<ProjectileParticle>()?.Weapon);
                if (gun is FlamethrowerController flame)
                {
                    Assert.Same(first, flame.FlameEffect);
                    Assert.True(flame.SceneObject.GetComponent<AudioSource>() is { Loop: true, Clip: not null });
                }
                else
                {
                    // A system that plays on enable would let off a shot as soon as the weapon
                    // appears. The flamethrower is left out of this check.
                    Assert.All(gun.ParticleEffects, p => Assert.False(p.PlayOnEnable, $"{p.SceneObject.Name} fires by itself"));
                    Assert.True(first.EmissionRate >= 1f);
                }
                if (gun is GrenadeLauncherController grenades)
                {
                    Assert.NotEmpty(grenades.ExplosionClips);
                    Assert.NotNull(grenades.ExplosionEffect);
                    Assert.True(first.GravityModifier > 0f, "grenades arc");
                }
                break;
        }
        Assert.Equal(errors, Log.ErrorCount);
    }

    /// <summary>
    /// Hands out names instead of clips so that each case is a plain string in the test results;
    /// the test finds the clip again by that name.
    /// </summary>
    public static TheoryData<string> Sounds()
    {
        var data = new TheoryData<string>();
        foreach (var clip in AllSounds()) data.Add(clip.Name);
        return data;
    }

    /// <summary>
    /// The list is written by hand, so a sound added to GameSounds is checked only once it is added
    /// here too. Names have to be unique, because the lookup below accepts exactly one match.
    /// </summary>
    private static IEnumerable<AudioClip> AllSounds() =>
        GameSounds.PistolShots.Concat(GameSounds.RifleShots).Concat(GameSounds.ShotgunShots).Concat(GameSounds.GrenadeLauncherShots)
            .Concat(GameSounds.Explosions).Concat(GameSounds.DeathCries).Concat(GameSounds.Footsteps)
            .Concat([GameSounds.FlameStart, GameSounds.FlameLoop, GameSounds.FlameEnd, GameSounds.LasgunStart, GameSounds.LasgunEnd,
                GameSounds.PlasmaStart, GameSounds.PlasmaEnd, GameSounds.Reload, GameSounds.HitConfirm, GameSounds.Pickup, GameSounds.Prompt]);

    [Theory]
    [MemberData(nameof(Sounds))]
    public void EverySoundIsAudibleAndClean(string name)
    {
        var clip = AllSounds().Single(c => c.Name == name);
        Assert.InRange(clip.Length, 0.05f, 3f);
        var peak = 0f;
        foreach (var s in clip.Samples)
        {
            Assert.True(float.IsFinite(s));
            // Takes the size of the swing whatever its sign, so a sample of -0.9 gives a peak of
            // 0.9. A peak under 0.2 counts as too quiet, and one over 1 goes past full scale.
            peak = MathF.Max(peak, MathF.Abs(s));
        }
        Assert.InRange(peak, 0.2f, 1f);
        // a one-shot ends in silence instead of a click; the loop's seam is cross-faded instead
        if (clip != GameSounds.FlameLoop) Assert.True(MathF.Abs(clip.Samples[^1]) < 0.05f, $"{name} ends on {clip.Samples[^1]}");
    }
}

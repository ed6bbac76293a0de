/*
 * Runs a complete fight between two bots for each weapon kind, from spawning through shooting to
 * death, refill and respawn. The test builds a small arena, narrows the shipped configuration to
 * the weapon under test and lets a container construct both bots. It then steps the world until
 * the static Killed event reports a death, while handlers on the static events record hits and
 * their order. The recorded kill supplies the killer and the victim for the checks that follow.
 */
using System.Numerics;
using Ferrum.Content.Data;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Audio;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Injection;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Scene;
using Ferrum.Model;
using Ferrum.Player;
using Xunit;

namespace Ferrum.Content.Tests.Combat;

/// <summary>Two bots with the shipped templates and one real weapon kind fight in an open room until one dies.</summary>
public sealed class ArmedFightTests : IDisposable
{
    private readonly HeadlessHost _host = new(7, 1f / 60f);

    public ArmedFightTests()
    {
        // Has to run before the test loads the bot template from R.Resources.
        ShippedContent.RegisterResources();
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    /// <summary>
    /// Sums up one bot for the failure message. The message is an ordinary argument, so it is built
    /// after the fight even when the assertion passes; this must therefore also work for a dead bot
    /// and for one with no current weapon.
    /// </summary>
    private static string Describe(Controller c)
    {
        var bot = (BotController)c;
        var w = c.WeaponManager!.CurrentWeapon;
        return $"hp {c.Health:0.00} at {c.Transform.Position} yaw {MathEx.Yaw(c.Transform.Rotation):0} aim {c.AimPoint} clip {w?.ClipAmmoLeft}/{w?.TotalAmmoLeft} trigger {c.Animator!.GetBool(R.Animation.character.is_trigger_pressed)} target {bot.Brain!.Memory.GetObject("target")?.Name} muzzle {w?.Transform.Position} fwd {w?.Transform.Forward}";
    }

    [Theory]
    [InlineData("assault_rifle")]
    [InlineData("shotgun")]
    [InlineData("pistol")]
    [InlineData("lasgun")]
    [InlineData("plasma_rifle")]
    [InlineData("flamethrower")]
    [InlineData("grenade_launcher")]
    public void ShotsLeaveThroughTheAnimationUntilOneDiesAndTheRespawnRefills(string weaponId)
    {
        var world = _host.World;
        world.Service<AudioPlayback>().Device = new HeadlessAudioDevice();
        var root = world.CreateObject("Game");
        root.Tag = R.Tags.Root;
        root.AddComponent<AudioSource>();
        var floor = world.CreateObject("floor");
        floor.Layer = R.Layers.Ground.Number;
        floor.AddComponent(new BoxCollider { Size = new Vector3(40f, 1f, 40f), Center = new Vector3(0f, -0.5f, 0f) });
        foreach (var z in new[] { -3f, 3f })
        {
            var spawn = world.CreateObject("spawn");
            spawn.Tag = R.Tags.Spawn;
            // The spawn at z = -3 has yaw 0 and the one at z = 3 has yaw 180, so the bots start
            // face to face, 6 m apart.
            spawn.Transform.SetPositionAndRotation(new Vector3(0f, 0f, z), MathEx.YawRotation(z < 0f ? 0f : 180f));
        }

        var config = BuiltInData.LoadConfig();
        // Fails if the id is missing or occurs twice. Leaving just this weapon in the
        // configuration keeps the bots from choosing another.
        var weapon = Assert.Single(config.Weapons!, w => w.Id == weaponId);
        config.Weapons = [weapon];
        var container = new Container();
        container.Bind(config);
        container.Bind(Model.Player.CreateEmpty());
        container.Bind(new Match { Difficulty = new Difficulty { BotAimDamping = 0.2f, BotHealthRegenerationDelay = 30f, MaxBotReactionTime = 0.2f } });
        container.Bind(new BotController.Creator(container, R.Resources.bot.Load()!));
        container.BindSingle<BotController.Factory>();
        container.Attach(world);
        var factory = container.Resolve<BotController.Factory>();
        var a = factory.Construct(Team.None)!;
        _host.Step();
        var b = factory.Construct(Team.None)!;

        var events = new List<string>();
        KilledEventArgs? kill = null;
        var hits = 0;
        HealthChangedHandler onDamage = (_, e) => { if (e.Damage > 0f) hits++; if (e.IsDead) events.Add("dead"); };
        KilledHandler onKilled = (_, e) =>
        {
            events.Add("killed");
            // Keeps the first kill only; a later one in the same frame does not replace it.
            kill ??= e;
        };
        var shots = 0;
        // These events are static and outlive the test, so the finally block must remove the
        // handlers even when the assertion throws.
        Controller.DamageReceived += onDamage;
        Controller.Killed += onKilled;
        try
        {
            Assert.True(_host.StepUntil(() =>
            {
                foreach (var c in new[] { a, b })
                {
                    // Adds one per bot for every frame in which its clip is not full, so this is
                    // not a number of shots: one round missing for ten frames adds ten. Only
                    // whether it is above zero matters.
                    if (c.WeaponManager!.CurrentWeapon is { } w && w.ClipAmmoLeft < w.Info.ClipSize) shots++;
                }
                // The limit of 60 * 90 = 5400 frames at 1/60 s each is the 90 s named in the
                // message.
                return kill is not null;
            }, maxFrames: 60 * 90), $"nobody died with the {weaponId} in 90 s: hits {hits} shots {shots} a {Describe(a)} b {Describe(b)}");
        }
        finally
        {
            Controller.DamageReceived -= onDamage;
            Controller.Killed -= onKilled;
        }
        Assert.Equal(["dead", "killed"], events.Take(2));
        var victim = kill!.Player!;
        // Only the grenade launcher may end the fight by suicide.
        Assert.False(kill.IsSuicide && weaponId != "grenade_launcher");
        Assert.True(shots > 0);
        Assert.False(victim.Collider!.Enabled);
        Assert.All(victim.SceneObject.FindComponentsWithTag<Rigidbody>(R.Tags.Ragdol), r => Assert.False(r.IsKinematic));

        // Falls back to the first weapon carried when the killer has none in hand.
        var killerWeapon = kill.Killer!.WeaponManager!.CurrentWeapon ?? kill.Killer.WeaponManager.AllWeapons[0];
        if (!weapon.InfiniteAmmo) Assert.True(killerWeapon.TotalAmmoLeft < weapon.TotalCapacity);
        kill.Killer.WeaponManager.RefillAmmo();
        victim.WeaponManager!.RefillAmmo();
        Assert.NotNull(victim.Spawn());
        Assert.Equal((weapon.ClipSize, weapon.TotalCapacity), (killerWeapon.ClipAmmoLeft, killerWeapon.TotalAmmoLeft));
        Assert.Equal(1f, victim.Health);
        // Checked without stepping a frame, so Spawn itself must have made the ragdoll kinematic
        // again.
        Assert.All(victim.SceneObject.FindComponentsWithTag<Rigidbody>(R.Tags.Ragdol), r => Assert.True(r.IsKinematic));
    }
}

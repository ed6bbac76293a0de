/*
 * Checks the player and bot templates as the game builds them, through container factories, in a
 * small arena with a floor and spawn points. The constructor prepares everything in dependency
 * order: content is registered, templates are loaded into creators, and the container is attached
 * to the world before a test resolves a factory. One test follows a combatant through damage,
 * death and respawn, the other lets a bot collect ammunition. Sounds are verified through the
 * headless audio device, which records what was played.
 */
using System.Numerics;
using Ferrum.Content.Combat;
using Ferrum.Content.Sounds;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Audio;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Injection;
using Ferrum.Engine.Navigation;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Model;
using Ferrum.Player;
using Xunit;

namespace Ferrum.Content.Tests.Combat;

public sealed class CombatantTemplateTests : IDisposable
{
    private readonly HeadlessHost _host = new(3, 1f / 60f);
    private readonly HeadlessAudioDevice _device = new();
    private readonly Container _container = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the preferences that were
    /// current before the constructor replaces them. Dispose puts them back, because
    /// Preferences.Current is static and shared with other tests.
    /// </summary>
    private readonly Preferences _savedPreferences = Preferences.Current;

    public CombatantTemplateTests()
    {
        Preferences.Current = new Preferences();
        // The weapon and combatant content must be registered before R.Resources loads the player
        // and bot templates below.
        Ferrum.Content.Weapons.WeaponContent.Register(ResourceRegistry.Default);
        CombatantTemplates.Register(ResourceRegistry.Default);
        var config = new GameConfig
        {
            Camouflages = [new Camouflage { Texture = Texture.Solid("woodland", Color.White) }, new Camouflage { Texture = Texture.Solid("desert", Color.White) }],
            BlueTeamCamouflage = Texture.Solid("blue", Color.White),
            RedTeamCamouflage = Texture.Solid("red", Color.White),
            Weapons = [],
            BotNames = ["Vex"],
        };
        _container.Bind(config);
        _container.Bind(Model.Player.CreateEmpty());
        _container.Bind(new Match { Difficulty = new Difficulty { BotAimDamping = 0.5f, BotHealthRegenerationDelay = 5f } });
        _container.Bind(new LocalPlayerController.Creator(_container, R.Resources.player.Load()!));
        _container.Bind(new BotController.Creator(_container, R.Resources.bot.Load()!));
        _container.BindSingle<LocalPlayerController.Factory>();
        _container.BindSingle<BotController.Factory>();
        _container.Attach(_host.World);
        _host.World.Service<AudioPlayback>().Device = _device;
        var root = _host.World.CreateObject("Game");
        root.Tag = R.Tags.Root;
        root.AddComponent<AudioSource>();
        var floor = _host.World.CreateObject("floor");
        floor.Layer = R.Layers.Ground.Number;
        floor.AddComponent(new BoxCollider { Size = new Vector3(40f, 1f, 40f), Center = new Vector3(0f, -0.5f, 0f) });
        // Two general points lie at x = -6 and x = 6 and the red one at x = 0, so a combatant's
        // position alone tells which kind of point it used.
        foreach (var (tag, x) in new[] { (R.Tags.Spawn, -6f), (R.Tags.Spawn, 6f), (R.Tags.RedSpawn, 0f) })
        {
            var spawn = _host.World.CreateObject("spawn");
            spawn.Tag = tag;
            spawn.Transform.Position = new Vector3(x, 0f, 3f);
        }
    }

    public void Dispose()
    {
        _host.Dispose();
        Preferences.Current = _savedPreferences;
    }

    [Fact]
    public void BothTemplatesMakeArmouredCombatantsThatDieIntoRagdollsAndStandUpAgain()
    {
        using var log = Log.Capture();
        // The player is constructed before the bot, and the check of Controller.Players relies on
        // that order.
        var player = _container.Resolve<LocalPlayerController.Factory>().Construct(Team.None)!;
        var bot = (BotController)_container.Resolve<BotController.Factory>().Construct(Team.Red)!;
        _host.Step(10);

        Assert.Equal([player, bot], Controller.Players);
        Assert.Same(player, LocalPlayerController.Instance);
        foreach (var c in new Controller[] { player, bot })
        {
            Assert.Equal(R.Layers.Player.Number, c.SceneObject.Layer);
            Assert.IsType<CapsuleCollider>(c.Collider);
            Assert.Single(c.AIEntity!.Aspects);
            Assert.NotNull(c.AudioSource);
            Assert.Equal(1f, c.Health);
            Assert.Single(c.SceneObject.FindChildrenWithTag(R.Tags.Armor), a => a.ActiveSelf);
        }
        Assert.Equal("Red", bot.AIEntity!.Aspects[0].Name);
        // Vex is the only name in the configuration, which makes the bot's name predictable.
        Assert.Equal("player [name: Vex, team: Red]", bot.SceneObject.Name);
        Assert.NotNull(bot.Brain);
        Assert.NotNull(bot.SceneObject.GetComponent<NavMeshAgent>());
        // a red bot spawns on the red point
        Assert.Equal(new Vector3(0f, 0f, 3f), bot.Transform.Position);

        var ragdoll = player.SceneObject.FindComponentsWithTag<Rigidbody>(R.Tags.Ragdol);
        Assert.NotEmpty(ragdoll);
        Assert.All(ragdoll, b => Assert.True(b.IsKinematic));
        player.ReceiveDamage(bot, 0.6f);
        // Health starts at 1, so the first hit leaves 0.4 and the second takes it below zero. No
        // frame runs between them, so nothing can regenerate, and the ragdoll must be loose as
        // soon as the call returns.
        player.ReceiveDamage(bot, 0.6f);
        Assert.All(ragdoll, b => Assert.False(b.IsKinematic));
        Assert.Contains(_device.Played, p => p.Clip.Name.StartsWith("death_cry", StringComparison.Ordinal));
        _host.Step(60);

        player.Spawn();
        _host.Step(2);
        // The list was collected before the death, so this shows that the same bodies are taken
        // back under control, not replaced by new ones.
        Assert.All(ragdoll, b => Assert.True(b.IsKinematic));
        Assert.Equal(1f, player.Health);
        Assert.True(player.Collider!.Enabled);
        // a local shooter hears the hit confirmation
        bot.ReceiveDamage(player, 0.1f);
        // The hit of 0.1 leaves the bot alive, so the sound answers a plain hit and does not
        // depend on a kill.
        Assert.Contains(_device.Played, p => p.Clip.Name == "hitsound");
        Assert.DoesNotContain(log.Errors, e => e.Contains("animation graph", StringComparison.Ordinal));
    }

    [Fact]
    public void DroppedAmmunitionTopsUpTheCombatantThatWalksIn()
    {
        // Set before the bot is constructed, because its weapons are expected to be in place as
        // soon as Construct returns.
        _container.Resolve<GameConfig>().Weapons = [new Model.Weapon { Id = "rifle", ClipSize = 10, ClipLimit = 4, MinDamage = 0.1f, MaxDamage = 0.1f, RateOfFire = 1f, Prefab = new Template("rifle", r => r.AddComponent<Ferrum.Weapon.Controller>()) }];
        var bot = _container.Resolve<BotController.Factory>().Construct(Team.None)!;
        var rifle = bot.WeaponManager!.CurrentWeapon!;
        rifle.TotalAmmoLeft = 12;
        _host.Step(2);
        // Placed 1 m above the bot's origin, inside its body, so the contact occurs without the
        // bot having to walk.
        var pickup = AmmoPickupTemplate.Template.Instantiate(bot.Transform.Position + new Vector3(0f, 1f, 0f), Quaternion.Identity);
        Assert.Equal(R.Tags.Pickup, pickup.Tag);
        _host.Step(5);
        // The pickup adds ten rounds, as many as one clip holds: 12 + 10 = 22.
        Assert.Equal(22, rifle.TotalAmmoLeft);
        Assert.Contains(_device.Played, p => p.Clip == GameSounds.Pickup);
        // The pickup is allowed to exist until its sound has finished; the extra 0.1 s leaves room
        // for the frame in which it is removed.
        _host.StepSeconds(GameSounds.Pickup.Length + 0.1f);
        Assert.True(pickup.IsDestroyed);
    }
}

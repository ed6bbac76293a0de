/*
 * Ticks the bot's aiming and weapon-choice actions one at a time inside a headless world. The
 * constructor builds one object that carries the brain, the navigation agent, the weapon manager
 * and the bot controller. A test first arranges memory, rotation or ammunition, then passes an
 * action to Run. The outcome is read from the controller's aim point or the manager's current
 * weapon. The last test swaps in an object with a brain alone, to see what the actions do when
 * their components are missing.
 */
using System.Numerics;
using Ferrum.AI;
using Ferrum.Engine.BehaviourTrees;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Navigation;
using Ferrum.Engine.Scene;
using Ferrum.Player;
using Ferrum.Weapon;
using Xunit;

namespace Ferrum.Game.Tests.AI;

public sealed class BotCombatActionTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 2);
    private readonly Brain _brain;
    private readonly BotController _bot;
    private readonly WeaponManager _weapons;

    public BotCombatActionTests()
    {
        var o = _host.World.CreateObject("Bot");
        o.Transform.Position = new Vector3(3f, 0f, -2f);
        _brain = o.AddComponent<Brain>();
        o.AddComponent<NavMeshAgent>();
        _weapons = o.AddComponent<WeaponManager>();
        _bot = o.AddComponent<BotController>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// With the action as the root of the tree, the status the tick returns is that action's own.
    /// The world is not stepped here, so the effects checked afterwards come from this one tick.
    /// </summary>
    private NodeStatus Run(Node action)
    {
        _brain.Root = action;
        return _brain.Tick(1f / 60f);
    }

    [Fact]
    public void Looking_at_the_target_puts_the_aim_on_it_at_once_two_metres_up()
    {
        var enemy = _host.World.CreateObject("Enemy");
        enemy.Transform.Position = new Vector3(-7f, 0.5f, 12f);
        _brain.Memory.SetObject(BotMemory.Target, enemy);
        // Starts the aim far from the enemy, so an aim that only eased toward the target would
        // still be well off after a single tick.
        _bot.AimPoint = new Vector3(100f, 0f, 100f);

        Assert.Equal(NodeStatus.Success, Run(new LookAtTargetAction()));

        Assert.Equal(new Vector3(-7f, 2.5f, 12f), _bot.AimPoint);
    }

    [Fact]
    public void Without_a_target_the_bot_looks_ten_metres_ahead_two_metres_up()
    {
        _bot.Transform.Rotation = MathEx.YawRotation(90f);

        Assert.Equal(NodeStatus.Success, Run(new LookAtTargetAction()));

        // A yaw of 90 degrees faces +x, so ten metres ahead of (3, 0, -2) is (13, 0, -2), and two
        // metres up gives (13, 2, -2).
        var expected = new Vector3(13f, 2f, -2f);
        Assert.True(Vector3.Distance(expected, _bot.AimPoint) < 1e-4f, $"aim at {_bot.AimPoint}");
    }

    /// <summary>
    /// Equal minimum and maximum damage leave no spread, so the ranking of the weapons cannot hang
    /// on a random roll.
    /// </summary>
    private static Model.Weapon Record(string id, float damage, float rate) => new()
    {
        Id = id,
        MinDamage = damage,
        MaxDamage = damage,
        RateOfFire = rate,
        ClipSize = 10,
        ClipLimit = 3,
        Prefab = new Template(id, static o => o.AddComponent<Weapon.Controller>()),
    };

    [Fact]
    public void The_bot_takes_up_its_best_weapon_that_still_has_ammunition()
    {
        var pistol = _weapons.AddWeapon(Record("pistol", 0.05f, 2f))!;
        var rifle = _weapons.AddWeapon(Record("rifle", 0.1f, 8f))!;
        _weapons.AddWeapon(Record("shotgun", 0.3f, 1f));
        var action = new SwitchToBestWeaponAction();

        // Damage times rate gives pistol 0.1, rifle 0.8 and shotgun 0.3. With the rifle empty the
        // shotgun must win, which rate alone would not give; once refilled the rifle must win,
        // which damage alone would not give.
        rifle.EmptyAmmo();
        _weapons.SwitchToWeapon("pistol");
        Assert.Same(pistol, _weapons.CurrentWeapon);
        Assert.Equal(NodeStatus.Success, Run(action));
        Assert.Equal("shotgun", _weapons.CurrentWeapon?.Info.Id);

        rifle.RefillAmmo();
        Assert.Equal(NodeStatus.Success, Run(action));
        Assert.Same(rifle, _weapons.CurrentWeapon);
    }

    [Fact]
    public void A_body_without_a_weapon_manager_or_combatant_is_reported_once_and_the_actions_still_succeed()
    {
        using var capture = Log.Capture();
        var bare = _host.World.CreateObject("Bare").AddComponent<Brain>();
        foreach (var action in new Node[] { new SwitchToBestWeaponAction(), new LookAtTargetAction() })
        {
            bare.Root = action;
            for (var i = 0; i < 3; i++) Assert.Equal(NodeStatus.Success, bare.Tick(1f / 60f));
        }
        // Two actions ticked three times each make six successful ticks but only two errors, one
        // for each action.
        Assert.Equal(2, capture.Errors.Count());
    }
}

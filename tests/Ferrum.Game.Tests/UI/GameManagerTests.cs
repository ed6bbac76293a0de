/*
 * Checks what the game manager writes into the parameters of the match flow's animator: debug
 * build, pad, player alive, health and ammunition. The constructor puts an animator with those
 * parameters on an object and then adds the manager, which writes its first values on creation.
 * The tests spawn soldiers, wound them or plug in a pad, and compare the parameters. Spawns and
 * wounds show at once, while ammunition and pad changes are read after a frame has been stepped.
 */
using System.Numerics;
using Ferrum.Engine.Animation;
using Ferrum.Engine.Input;
using Ferrum.Flow;
using Ferrum.Game.Tests.Combat;
using Ferrum.Player;
using Xunit;

namespace Ferrum.Game.Tests.UI;

public sealed class GameManagerTests : IDisposable
{
    private readonly CombatFixture _f = new();
    private readonly Animator _flow;
    private readonly GameManager _manager;

    public GameManagerTests()
    {
        var o = _f.World.CreateObject("Game Manager");
        _flow = o.AddComponent<Animator>();
        // The starting values differ from what the manager should write: is_debug begins true, and
        // health and ammunition begin at -1, which no real share can be. A parameter nobody wrote
        // is thereby easy to tell.
        _flow.RuntimeController = AnimatorController.Build("match_manager", b => b
            .Bool("is_debug", true)
            .Bool("is_joystick_connected")
            .Trigger("on_awake")
            .Trigger("on_level_was_loaded")
            .Float("ammo_left", -1f)
            .Bool("is_player_alive")
            .Float("player_health", -1f)
            .Bool("is_ready_for_recording")
            .Layer("Base", l => l.State("Idle")));
        _manager = o.AddComponent<GameManager>();
        // A place for the soldiers to appear, set up before a test calls Spawn.
        _f.SpawnPoint(new Vector3(3f, 0f, 3f));
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Two decimals hide float noise, so 1 - 0.3f reads as 0.7.
    /// </summary>
    private string Parameters() =>
        $"debug={_flow.GetBool("is_debug")} pad={_flow.GetBool("is_joystick_connected")} alive={_flow.GetBool("is_player_alive")} " +
        $"health={_flow.GetFloat("player_health"):0.##} ammo={_flow.GetFloat("ammo_left"):0.##}";

    [Fact]
    public void On_creation_the_flow_hears_it_is_no_debug_build_which_pads_there_are_and_that_the_game_woke()
    {
        Assert.Same(_manager, GameManager.Instance);
        Assert.False(_flow.GetBool("is_debug"));
        Assert.False(_flow.GetBool("is_joystick_connected"));
        Assert.True(_flow.GetBool("on_awake"));
    }

    /// <summary>
    /// The capacity is clip size times clip limit, 30 × 4 = 120, so 30 rounds left give 0.25. The
    /// infinite weapon stays at 1.
    /// </summary>
    [Theory]
    [InlineData(30, false, 0.25f)]
    [InlineData(120, false, 1f)]
    [InlineData(0, false, 0f)]
    [InlineData(30, true, 1f)]
    public void Ammunition_left_is_the_share_of_the_weapon_s_capacity_every_frame(int left, bool infinite, float expected)
    {
        var local = _f.Spawn<LocalPlayerController>(Vector3.Zero);
        var weapon = local.WeaponManager!.AddWeapon(CombatFixture.Weapon("rifle", clipSize: 30, clipLimit: 4, infinite: infinite))!;
        local.WeaponManager.SwitchToWeapon("rifle");
        local.Spawn();
        _f.Host.Step();
        Assert.Equal(1f, _flow.GetFloat("ammo_left"));

        // a weapon that never runs dry keeps its count whatever is fired
        if (!infinite) weapon.TotalAmmoLeft = left;
        _f.Host.Step();
        Assert.Equal(expected, _flow.GetFloat("ammo_left"), 3);
    }

    [Fact]
    public void The_local_player_s_spawn_and_wounds_are_written_and_a_bot_s_are_not()
    {
        var local = _f.Spawn<LocalPlayerController>(Vector3.Zero);
        var bot = _f.Spawn<TestCombatant>(new Vector3(6f, 0f, 0f));
        bot.Spawn();
        Assert.Equal("debug=False pad=False alive=False health=-1 ammo=-1", Parameters());

        local.Spawn();
        // Ammunition is still -1 because no frame has been stepped in this test.
        Assert.Equal("debug=False pad=False alive=True health=1 ammo=-1", Parameters());

        bot.ReceiveDamage(local, 0.4f);
        Assert.Equal("debug=False pad=False alive=True health=1 ammo=-1", Parameters());

        local.ReceiveDamage(bot, 0.3f);
        Assert.Equal("debug=False pad=False alive=True health=0.7 ammo=-1", Parameters());
        local.ReceiveDamage(bot, 5f);
        // Only the alive flag matters after the fatal hit, so the health and ammunition that
        // follow are left open.
        Assert.StartsWith("debug=False pad=False alive=False", Parameters());
    }

    [Fact]
    public void A_pad_plugged_in_mid_match_flips_only_the_pad_parameter()
    {
        var local = _f.Spawn<LocalPlayerController>(Vector3.Zero);
        local.Spawn();
        _f.Host.Step();
        // Taken after a frame, once the ammunition value has been written, so that only the pad
        // can differ later.
        var before = Parameters();

        _f.World.Service<InputManager>().Devices.GamePad(0).Connected = true;
        _f.Host.Step();

        Assert.Equal(before.Replace("pad=False", "pad=True"), Parameters());
        _f.World.Service<InputManager>().Devices.GamePad(0).Connected = false;
        _f.Host.Step();
        Assert.Equal(before, Parameters());
    }
}

/*
 * Tests the autoplay script from the outside, through the buttons and axes it presses for the
 * first player. The constructor builds a floor with a wall in the navigation mesh, a local
 * combatant with a rifle, and then starts the script. A test adds an enemy, steps the host so the
 * script can react, and reads the result from the InputPlayer, the current weapon or the script's
 * own counters. xUnit creates the class anew for each test, so weapons, enemies and counters do
 * not carry over.
 */
using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Input;
using Ferrum.Engine.Navigation;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Scene;
using Ferrum.Input;
using Ferrum.Input.Autoplay;
using Ferrum.Player;
using Ferrum.Weapon;
using Xunit;

namespace Ferrum.Game.Tests.Input;

/// <summary>The autoplay script, read back through the first player's actions as the combatant reads them.</summary>
public sealed class AutoplayInputTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 4);
    private readonly LocalPlayerController _local;
    private readonly WeaponManager _weapons;
    private readonly InputPlayer _player;
    private readonly AutoplayInput _autoplay;

    public AutoplayInputTests()
    {
        // The floor box is 0.2 thick and centred at -0.1, which puts its top at height 0, where
        // the combatants stand. It reaches 12 m to either side along z, leaving room to pass the
        // wall.
        var sources = new NavMeshSources();
        sources.AddFloorBox(new Vector3(0f, -0.1f, 0f), new Vector3(40f, 0.2f, 24f));
        // a wall across the middle, open at both ends
        sources.Obstacles.Add(NavObstacle.Box(new Vector2(0f, 0f), new Vector2(0.5f, 5f)));
        _host.World.Service<NavigationWorld>().Mesh = NavMesh.Build(sources);

        var o = _host.World.CreateObject("Local");
        o.Tag = R.Tags.None;
        o.Transform.Position = new Vector3(-8f, 0f, 0f);
        _weapons = o.AddComponent<WeaponManager>();
        _local = o.AddComponent<LocalPlayerController>();
        _weapons.AddWeapon(new Model.Weapon
        {
            Id = "rifle",
            MinDamage = 0.1f,
            MaxDamage = 0.1f,
            RateOfFire = 8f,
            ClipSize = 10,
            ClipLimit = 3,
            Prefab = new Template("rifle", static w => w.AddComponent<Weapon.Controller>()),
        });
        // The rifle is in hand before autoplay starts, and the tests rely on that when they use
        // CurrentWeapon without a null check.
        _weapons.SwitchToWeapon("rifle");
        _autoplay = AutoplayInput.Start(_host.World);
        _player = _host.World.Service<InputManager>().GetPlayer(0);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Places an enemy in the world; the script is not told about it and has to find it during the
    /// next step.
    /// </summary>
    private BotController Enemy(Vector3 position)
    {
        var o = _host.World.CreateObject("Enemy");
        o.Tag = R.Tags.None;
        o.Transform.Position = position;
        return o.AddComponent<BotController>();
    }

    /// <summary>
    /// The constructor puts the wall in the navigation mesh, which shapes paths; this adds the
    /// physical one, 3 m high and standing on the floor because its centre is at 1.5. Tests that
    /// need a clear view leave it out.
    /// </summary>
    private void Wall()
    {
        var wall = _host.World.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0f, 1.5f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 3f, 10f);
    }

    /// <summary>
    /// The movement sticks as one vector: X is strafing, Y is forward, which is z in the world.
    /// </summary>
    private Vector2 Move => new(_player.GetAxis(InputActions.StrafeMovement), _player.GetAxis(InputActions.ForwardMovement));

    /// <summary>
    /// Aiming and walking are separate here: the enemy lies straight along x, so the aim axis is
    /// full, while movement needs a sideways share to get round the wall.
    /// </summary>
    [Fact]
    public void Behind_a_wall_it_aims_at_the_enemy_holds_fire_and_walks_around_the_wall()
    {
        Wall();
        Enemy(new Vector3(8f, 0f, 0f));
        _host.Step();

        Assert.Equal(1f, _player.GetAxis(InputActions.HorizontalAim), 3);
        Assert.False(_player.GetButton(InputActions.Fire));
        // the path bends toward an open end of the wall rather than into it
        Assert.True(MathF.Abs(Move.Y) > 0.3f, $"moving {Move}");
        Assert.Equal(1f, Move.Length(), 2);
        Assert.False(_player.GetButton(InputActions.Sprint));
    }

    [Fact]
    public void In_sight_and_range_it_fires_reloads_an_empty_clip_and_rolls()
    {
        var enemy = Enemy(new Vector3(-8f, 0f, 5f));
        // GetButtonDown reports the frame of the press, so presses are counted inside the loop;
        // looking once at the end would miss them.
        var downs = 0;
        var rolls = 0;
        for (var frame = 0; frame < 240; frame++)
        {
            // Emptied before the step, so frame 60 already sees an empty clip. That leaves frames
            // 0 to 59 for firing, the source of the upper bound of 60 below; the lower bound
            // allows a few frames without fire.
            if (frame == 60) _weapons.CurrentWeapon!.ClipAmmoLeft = 0;
            _host.Step();
            if (_player.GetButtonDown(InputActions.Reload)) downs++;
            if (_player.GetButtonDown(InputActions.Dodge)) rolls++;
        }

        Assert.Same(enemy, _autoplay.Target);
        // the clip was never refilled here (no animation graph runs the reload): the trigger stays released
        Assert.False(_player.GetButton(InputActions.Fire));
        Assert.Equal(1f, _player.GetAxis(InputActions.VerticalAim), 3);
        Assert.True(downs >= 1, "no reload");
        Assert.True(rolls >= 1, "no roll");
        Assert.InRange(_autoplay.FiringFrames, 55, 60);

        // The summary is written when the world is disposed, so the capture has to be open before
        // that.
        using var capture = Log.Capture();
        _host.World.Dispose();
        Assert.Contains($"Autoplay: fired on {_autoplay.FiringFrames} frames, {_autoplay.Reloads} reloads, {_autoplay.Rolls} rolls", string.Join("\n", capture.Infos));
    }

    /// <summary>
    /// Both the clip and the reserve are gone, so a reload cannot help and the script has to change
    /// weapon. A single switch also shows that it does not go back to the dry rifle.
    /// </summary>
    [Fact]
    public void A_dry_weapon_is_changed_for_one_with_ammunition()
    {
        Enemy(new Vector3(-8f, 0f, 5f));
        var pistol = _weapons.AddWeapon(new Model.Weapon
        {
            Id = "pistol",
            MinDamage = 0.05f,
            MaxDamage = 0.05f,
            RateOfFire = 2f,
            ClipSize = 8,
            ClipLimit = 3,
            Prefab = new Template("pistol", static w => w.AddComponent<Weapon.Controller>()),
        });
        _weapons.CurrentWeapon!.EmptyAmmo();
        _host.Step(3);
        Assert.Same(pistol, _weapons.CurrentWeapon);
        Assert.Equal(1, _autoplay.WeaponSwitches);
    }

    /// <summary>
    /// Damage times rate favours the sprayer, 0.2 × 10 = 2 against 0.1 × 8 = 0.8 for the rifle, but
    /// its range is 5. At 3 m it should be chosen, at 10 m it cannot reach.
    /// </summary>
    [Fact]
    public void It_takes_the_weapon_for_the_enemys_distance_with_the_switch_keys()
    {
        // a short-reach weapon that does far more close up than the rifle
        var sprayer = _weapons.AddWeapon(new Model.Weapon
        {
            Id = "sprayer",
            MinDamage = 0.2f,
            MaxDamage = 0.2f,
            RateOfFire = 10f,
            Range = 5f,
            ClipSize = 50,
            ClipLimit = 3,
            Prefab = new Template("sprayer", static w => w.AddComponent<Weapon.Controller>()),
        });
        var rifle = _weapons.CurrentWeapon!;
        var enemy = Enemy(new Vector3(-8f, 0f, 3f));
        var nexts = 0;
        var previous = 0;
        for (var i = 0; i < 90; i++)
        {
            _host.Step();
            if (_player.GetButtonDown(InputActions.NextWeapon)) nexts++;
        }
        Assert.Same(sprayer, _weapons.CurrentWeapon);
        // One press in 90 frames: the script must not press again while a switch is under way or
        // once the weapon is in hand.
        Assert.Equal(1, nexts);

        // out of the sprayer's reach the rifle comes back, and the choice does not flicker
        enemy.Transform.Position = new Vector3(-8f, 0f, 10f);
        // The rifle was added first, so the way back is the previous-weapon key. The longer run
        // gives a flickering choice time to show up as extra presses.
        for (var i = 0; i < 180; i++)
        {
            _host.Step();
            if (_player.GetButtonDown(InputActions.PreviousWeapon)) previous++;
        }
        Assert.Same(rifle, _weapons.CurrentWeapon);
        Assert.Equal(1, previous);
        Assert.Equal(2, _autoplay.WeaponSwitches);
    }

    /// <summary>
    /// Firing is confirmed first, so the later checks prove a release and not a script that never
    /// started. Once the enemy's health is 0, trigger, movement and target must all be cleared; a
    /// held axis would keep the combatant walking.
    /// </summary>
    [Fact]
    public void With_no_enemy_left_or_a_dead_combatant_it_lets_go_of_everything()
    {
        var enemy = Enemy(new Vector3(-8f, 0f, 5f));
        _host.Step();
        Assert.True(_player.GetButton(InputActions.Fire));

        enemy.Health = 0f;
        _host.Step(2);
        Assert.False(_player.GetButton(InputActions.Fire));
        Assert.Equal(Vector2.Zero, Move);
        Assert.Null(_autoplay.Target);
    }
}

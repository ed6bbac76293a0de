/*
 * Drives a LocalPlayerController with scripted input in a headless world and reads its aim, yaw or
 * weapon after stepping frames. The constructor builds the combatant and takes over the input of
 * player 0. Tests set the sticks through Aim and Move, put targets in place with Combatant, and
 * must step the host before the controller reacts. Expected points are written as if the combatant
 * stands at the origin.
 */
using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Input;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Scene;
using Ferrum.Input;
using Ferrum.Player;
using Ferrum.Weapon;
using Xunit;

namespace Ferrum.Game.Tests.Combat;

/// <summary>The local combatant's controls: which way it aims, the auto-aim pull and whom it pulls toward, turning and weapon changes.</summary>
public sealed class LocalPlayerControlTests : IDisposable
{
    /// <summary>
    /// The aim point with no pull, ten metres along the aim direction: pushing the stick to -x
    /// turns it into (-10, 0, 0).
    /// </summary>
    private static readonly Vector3 _offset = new(0f, 0f, 10f);

    private readonly HeadlessHost _host = new();
    private readonly LocalPlayerController _local;
    private readonly ScriptedInput _script;
    private readonly WeaponManager _weapons;

    public LocalPlayerControlTests()
    {
        var o = _host.World.CreateObject("Local");
        o.Layer = R.Layers.Player.Number;
        o.Tag = R.Tags.None;
        o.AddComponent<CapsuleCollider>();
        _weapons = o.AddComponent<WeaponManager>();
        _local = o.AddComponent<LocalPlayerController>();
        _local.Offset = _offset;
        // The targets below are 10 to 12 m away, well within range, so the angle and the tag
        // decide whether they pull.
        _local.AutoAimRange = 30f;
        _local.AutoAimAngleThreshold = 20f;
        // A damping of 1 leaves the pull at full strength; the damping test raises it to 2.
        _local.AimDamping = 1f;
        _script = _host.World.Service<InputManager>().GetPlayer(0).AddScriptedInput();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Makes a bare target without any controller. Its layer, tag and collider are enough for the
    /// auto-aim to find it.
    /// </summary>
    private SceneObject Combatant(string tag, Vector3 position)
    {
        var o = _host.World.CreateObject("Other " + tag);
        o.Layer = R.Layers.Player.Number;
        o.Tag = tag;
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = 0.5f;
        return o;
    }

    /// <summary>
    /// Measures from +z toward +x: 0 degrees gives (0, 0, distance) and 90 degrees gives (distance,
    /// 0, 0).
    /// </summary>
    private static Vector3 AtAngle(float degrees, float distance) =>
        new(MathF.Sin(degrees * MathEx.Deg2Rad) * distance, 0f, MathF.Cos(degrees * MathEx.Deg2Rad) * distance);

    private void Aim(float x, float z)
    {
        _script.SetAxis(InputActions.HorizontalAim, x);
        _script.SetAxis(InputActions.VerticalAim, z);
    }

    private void Move(float x, float z, bool sprint = false)
    {
        _script.SetAxis(InputActions.StrafeMovement, x);
        _script.SetAxis(InputActions.ForwardMovement, z);
        _script.SetButton(InputActions.Sprint, sprint);
    }

    [Fact]
    public void An_enemy_on_the_aim_line_takes_the_whole_aim_two_metres_above_it()
    {
        // Zero degrees off the aim line gives the full pull, so the aim point leaves its ten
        // metres and lands on the target's position plus two metres of height.
        Combatant(R.Tags.Red, new Vector3(0f, 0f, 12f));
        Aim(0f, 1f);
        _host.Step();
        Assert.True(Vector3.Distance(new Vector3(0f, 2f, 12f), _local.AimPoint) < 1e-3f, $"aim at {_local.AimPoint}");
    }

    [Fact]
    public void At_half_the_threshold_angle_the_aim_goes_halfway_along_the_arc_and_beyond_it_not_at_all()
    {
        // The pull falls with the angle: 10 of the 20 degree threshold leaves a weight of one
        // half.
        var enemy = Combatant(R.Tags.Red, AtAngle(10f, 12f));
        Aim(0f, 1f);
        _host.Step();
        var aim = enemy.Transform.Position + new Vector3(0f, 2f, 0f);
        var point = _local.AimPoint;
        // Equal angles on both sides place the point halfway along the arc. The next check covers
        // distance, which is blended as well: lengths of 10 and about 12.17 give about 11.08.
        Assert.Equal(MathEx.Angle(_offset, point), MathEx.Angle(point, aim), 2);
        Assert.Equal((_offset.Length() + aim.Length()) * 0.5f, point.Length(), 3);

        // 25 degrees is past the threshold, so the aim must return to the plain point on the next
        // frame, with nothing left of the earlier pull.
        enemy.Transform.Position = AtAngle(25f, 12f);
        _host.Step();
        Assert.True(Vector3.Distance(_offset, _local.AimPoint) < 1e-3f, $"aim at {_local.AimPoint}");
    }

    [Fact]
    public void Aim_damping_weakens_the_strongest_pull()
    {
        // The target is straight ahead, where the weight would be 1; a damping of 2 halves it.
        _local.AimDamping = 2f;
        var enemy = Combatant(R.Tags.Red, new Vector3(0f, 0f, 10f));
        Aim(0f, 1f);
        _host.Step();
        // halfway from the plain aim point (0, 0, 10) toward (0, 2, 10)
        var expected = MathEx.Slerp(_offset, enemy.Transform.Position + new Vector3(0f, 2f, 0f), 0.5f);
        Assert.True(Vector3.Distance(expected, _local.AimPoint) < 1e-3f, $"aim at {_local.AimPoint}");
        // Checks the height without relying on Slerp: half of the two metre rise is about 1.
        Assert.InRange(_local.AimPoint.Y, 0.9f, 1.1f);
    }

    [Theory]
    [InlineData("None", "None", true)]
    [InlineData("None", "Red", true)]
    [InlineData("Blue", "Red", true)]
    [InlineData("Blue", "None", true)]
    [InlineData("Blue", "Blue", false)]
    [InlineData("Red", "Red", false)]
    public void The_auto_aim_pulls_toward_other_teams_and_free_for_all_combatants_only(string ownTag, string otherTag, bool pulled)
    {
        // Sides are told apart by the object's tag. Equal tags block the pull, except None with
        // None, where everyone is an opponent.
        _local.SceneObject.Tag = ownTag;
        var other = Combatant(otherTag, new Vector3(0f, 0f, 12f));
        Aim(0f, 1f);
        _host.Step();
        // Asks the rule directly, then checks its effect: a pull lifts the aim to 2, and without
        // one it stays level at 0.
        Assert.Equal(pulled, _local.IsTargetEligableForAutoaim(other.GetComponent<Collider>()!));
        Assert.Equal(pulled ? 2f : 0f, _local.AimPoint.Y, 3);
    }

    [Fact]
    public void The_combatants_own_body_parts_are_never_a_target()
    {
        var arm = _host.World.CreateObject("Arm");
        arm.Layer = R.Layers.Player.Number;
        arm.Tag = R.Tags.Red;
        // By layer and tag the arm would pass as a red enemy. Being a child of the combatant is
        // what rules it out, and the combatant's own collider is refused as well.
        arm.Transform.SetParent(_local.Transform);
        var collider = arm.AddComponent<SphereCollider>();
        Assert.False(_local.IsTargetEligableForAutoaim(collider));
        Assert.False(_local.IsTargetEligableForAutoaim(_local.SceneObject.GetComponent<Collider>()!));
    }

    [Fact]
    public void Without_the_aim_stick_a_running_combatant_aims_where_it_runs_and_a_standing_one_keeps_its_aim()
    {
        Aim(-1f, 0f);
        _host.Step();
        Assert.True(Vector3.Distance(new Vector3(-10f, 0f, 0f), _local.AimPoint) < 1e-3f, $"aim at {_local.AimPoint}");

        // aim stick released while running right: the raw movement direction
        Aim(0f, 0f);
        Move(1f, 0f);
        _host.Step();
        // Normalised because just the direction is of interest here, not the length of AimInput.
        Assert.Equal(1f, Vector3.Normalize(_local.AimInput).X, 3);

        // released while standing: the last direction stays
        Move(0f, 0f);
        // Several idle frames, so that an aim drifting back to some default would show up.
        _host.Step(5);
        Assert.Equal(1f, Vector3.Normalize(_local.AimInput).X, 3);

        // the aim stick wins over the movement stick
        Aim(0f, -1f);
        Move(1f, 0f);
        _host.Step();
        Assert.Equal(-1f, Vector3.Normalize(_local.AimInput).Z, 3);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_quarter_stick_turns_the_body_only_with_sprint(bool sprint, bool turns)
    {
        Aim(1f, 0f);
        // Movement points along yaw 0 and the aim along yaw 90, so a yaw above 5 after ten frames
        // means the body is turning toward the aim. A quarter stick alone must not cause that.
        Move(0f, 0.25f, sprint);
        _host.Step(10);
        var yaw = MathEx.Yaw(_local.Transform.Rotation);
        Assert.Equal(turns, yaw > 5f);
    }

    [Theory]
    [InlineData(true, false, "shotgun")]
    [InlineData(false, true, "pistol")]
    [InlineData(true, true, "shotgun")]  // both in one frame: next wins
    public void The_weapon_buttons_switch_weapons_and_next_wins_a_tie(bool next, bool previous, string expected)
    {
        foreach (var id in new[] { "pistol", "rifle", "shotgun" })
        {
            _weapons.AddWeapon(new Model.Weapon
            {
                Id = id,
                MinDamage = 0.1f,
                MaxDamage = 0.1f,
                RateOfFire = 2f,
                ClipSize = 10,
                ClipLimit = 3,
                Prefab = new Template(id, static w => w.AddComponent<Weapon.Controller>()),
            });
        }
        // Starting from the middle of the three, next leads to the shotgun and previous to the
        // pistol, so each button has its own result.
        _weapons.SwitchToWeapon("rifle");
        _host.Step();
        // Both taps are queued before one step, so they arrive in the same frame and the tie is
        // really tested.
        if (next) _script.Tap(InputActions.NextWeapon);
        if (previous) _script.Tap(InputActions.PreviousWeapon);
        _host.Step();
        Assert.Equal(expected, _weapons.CurrentWeapon?.Info.Id);
    }
}

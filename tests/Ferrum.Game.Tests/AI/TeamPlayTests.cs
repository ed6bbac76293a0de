using System.Numerics;
using Ferrum.AI;
using Ferrum.Game.Tests.Combat;
using Ferrum.Player;
using Xunit;

namespace Ferrum.Game.Tests.AI;

public sealed class TeamPlayTests
{
    /// <summary>
    /// A red shooter at the origin fires along +x at a target 10 m away; one other combatant stands
    /// at (x, z) on the given team. Does the shot count as blocked (with a grenade's 4 m blast or without)?
    /// </summary>
    public static TheoryData<string, float, float, Team, float, bool> Lines => new()
    {
        { "a team mate right in the line", 5f, 0f, Team.Red, 0f, true },
        { "a team mate half a metre off the line", 5f, 0.5f, Team.Red, 0f, true },
        { "a team mate two metres to the side", 5f, 2f, Team.Red, 0f, false },
        { "a team mate behind the shooter", -3f, 0f, Team.Red, 0f, false },
        { "a team mate behind the target", 13f, 0f, Team.Red, 0f, false },
        { "an enemy in the line", 5f, 0f, Team.Blue, 0f, false },
        { "a team mate beside the target a grenade would blast", 10f, 3f, Team.Red, 4f, true },
        { "a team mate well away from a grenade's blast", 4f, 5f, Team.Red, 4f, false },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_bot_holds_fire_while_a_team_mate_stands_in_the_line_of_fire(string what, float x, float z, Team team, float blast, bool blocked)
    {
        using var f = new CombatFixture();
        var shooter = f.Spawn<TestCombatant>(Vector3.Zero, Team.Red);
        f.Spawn<TestCombatant>(new Vector3(x, 0f, z), team);

        var from = new Vector3(0f, 1.3f, 0f);
        var to = new Vector3(10f, 1.25f, 0f);

        Assert.True(blocked == ClearShotNode.Blocked(shooter, from, to, blast), what);
    }

    /// <summary>
    /// A red shooter aims 10 m along +x but its unsteady aim strays 2 m to the side; a team mate stands
    /// off the straight line to the target. The line the stray shot takes, carried on past the target, is what counts.
    /// </summary>
    public static TheoryData<string, float, float, bool> StrayLines => new()
    {
        { "a team mate on the stray line short of the target", 5f, 1f, true },
        { "a team mate on the stray line past the target, where a miss flies on", 13f, 2.6f, true },
        { "a team mate on the other side of the target", 13f, -2.6f, false },
        { "a team mate 8 m past the target on the stray line, where a miss still flies", 18f, 3.6f, true },
        { "a team mate far past the target on the stray line", 26f, 5.2f, false },
    };

    [Theory]
    [MemberData(nameof(StrayLines))]
    public void A_bot_with_a_stray_aim_holds_fire_for_a_team_mate_on_the_line_its_shot_takes(string what, float x, float z, bool blocked)
    {
        using var f = new CombatFixture();
        var shooter = f.Spawn<TestCombatant>(Vector3.Zero, Team.Red);
        f.Spawn<TestCombatant>(new Vector3(x, 0f, z), Team.Red);
        var from = new Vector3(0f, 1.3f, 0f);
        var target = new Vector3(10f, 1.25f, 0f);

        var end = ClearShotNode.ShotEnd(from, target, target + new Vector3(0f, 0f, 2f));

        Assert.True(blocked == ClearShotNode.Blocked(shooter, from, end, 0f), what);
    }

    [Fact]
    public void A_dead_team_mate_blocks_nothing()
    {
        using var f = new CombatFixture();
        var shooter = f.Spawn<TestCombatant>(Vector3.Zero, Team.Red);
        var mate = f.Spawn<TestCombatant>(new Vector3(5f, 0f, 0f), Team.Red);
        mate.Health = 0f;

        Assert.False(ClearShotNode.Blocked(shooter, new Vector3(0f, 1.3f, 0f), new Vector3(10f, 1.25f, 0f), 0f));
    }
}

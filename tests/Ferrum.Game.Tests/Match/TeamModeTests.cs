using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Scene;
using Ferrum.Flow;
using Ferrum.Game.Tests.Combat;
using Ferrum.Matches;
using Ferrum.Model;
using Ferrum.Player;
using Xunit;

namespace Ferrum.Game.Tests.Matches;

public sealed class TeamModeTests
{
    /// <summary>Who shoots whom in a two-against-two match: "red", "red mate" (a second red), "blue", or "self" for the killer itself.</summary>
    public static TheoryData<string, string, bool, (int K, int D, int S, int XP), (int K, int D, int S), (int Red, int Blue)> Kills => new()
    {
        // an enemy kill: a kill, a point and 5 experience for the killer, a death for the victim, a team point
        { "red", "blue", false, (1, 0, 1, 5), (0, 1, 0), (1, 0) },
        { "blue", "red", true, (1, 0, 1, 5), (0, 1, 0), (0, 1) },
        // friendly fire: the killer and the victim's team lose a point; nobody gets a kill or a death
        { "red", "red mate", true, (0, 0, -1, 0), (0, 0, 0), (-1, 0) },
        // a grenade that kills its own thrower counts as friendly fire
        { "red", "self", true, (0, 0, -1, 0), (0, 0, -1), (-1, 0) },
    };

    [Theory]
    [MemberData(nameof(Kills))]
    public void Team_deathmatch_counts_enemy_kills_and_punishes_friendly_fire(string killerName, string victimName, bool friendlyFire,
        (int K, int D, int S, int XP) killerAfter, (int K, int D, int S) victimAfter, (int Red, int Blue) scores)
    {
        using var f = new MatchFixture<TeamDeathMatchAction>(bots: 3);
        f.Combat.Match.FriendlyFire = friendlyFire;
        f.StartMatch();
        var killer = Pick(f, killerName);
        var victim = victimName == "self" ? killer : Pick(f, victimName);
        var at = victim.Transform.Position;

        victim.ReceiveDamage(killer, 5f);

        Assert.True(victim.Health <= 0f);
        Assert.Equal(killerAfter, (killer.Kills, killer.Deaths, killer.Score, killer.XP));
        Assert.Equal(victimAfter, (victim.Kills, victim.Deaths, victim.Score));
        Assert.Equal(scores, (f.Action.RedScore, f.Action.BlueScore));
        // a bot victim drops ammunition one unit above where it fell, as in deathmatch
        if (!victim.IsLocal) Assert.Equal(at + Vector3.UnitY, Assert.Single(f.Pickups()).Transform.Position);
        f.Combat.Host.StepSeconds(MatchFixture<TeamDeathMatchAction>.RespawnDelay + 0.1f);
        Assert.True(victim.Health > 0f, "the victim respawns after the delay");
    }

    [Fact]
    public void Without_friendly_fire_team_mates_and_oneself_take_no_damage_and_scores_go_below_zero_with_it()
    {
        using var f = new MatchFixture<TeamDeathMatchAction>(bots: 3);
        f.StartMatch();
        var red = Pick(f, "red");
        var mate = Pick(f, "red mate");

        mate.ReceiveDamage(red, 5f);
        red.ReceiveDamage(red, 5f);
        Assert.Equal((1f, 1f), (mate.Health, red.Health));

        f.Combat.Match.FriendlyFire = true;
        mate.ReceiveDamage(red, 5f);
        f.Combat.Host.StepSeconds(MatchFixture<TeamDeathMatchAction>.RespawnDelay + 0.1f);
        mate.ReceiveDamage(red, 5f);
        f.Step();

        Assert.Equal((-2, -2), (red.Score, f.Action.RedScore));
        // the red points come first, the blue ones second, both as they stand (negative too)
        Assert.StartsWith("<color=#FF4500C8><size=40>-2</size></color><color=#166CA8C8><size=40>|0</size></color>\n", f.Label.Content);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(2)]
    public void Teams_alternate_in_creation_order_from_a_random_seed_team(int bots)
    {
        var seen = new HashSet<string>();
        for (var seed = 1; seed <= 8; seed++)
        {
            using var f = new MatchFixture<TeamDeathMatchAction>(bots, seed: seed);
            f.StartMatch();
            var teams = f.Players.Select(p => p.Team).ToArray();
            Assert.Equal(bots + 1, teams.Length);
            for (var i = 1; i < teams.Length; i++) Assert.NotEqual(teams[i - 1], teams[i]);
            Assert.DoesNotContain(Team.None, teams);
            Assert.True(f.Players[^1].IsLocal);
            Assert.Equal(teams[^1], f.Action.lastSpawnedTeam);
            // everyone wears the team's name as tag and spawned on the team's side
            foreach (var p in f.Players)
            {
                Assert.Equal(TeamNames.Name(p.Team), p.SceneObject.Tag);
                Assert.Equal(p.Team == Team.Red ? -30f : 30f, p.Transform.Position.Z);
            }
            seen.Add(string.Join(" ", teams));
        }
        // both seed teams come up over eight seeds
        Assert.Equal(2, seen.Count);
        if (bots == 2) Assert.All(seen, order => Assert.Equal(order.Split(' ')[0], order.Split(' ')[2]));
    }

    [Fact]
    public void In_capture_the_flag_a_kill_brings_a_kill_and_experience_but_no_point_and_no_pickup()
    {
        using var f = FlagMatch(bots: 3);
        var local = f.Players[^1];
        var enemy = f.Players.First(p => p.Team != local.Team);

        local.ReceiveDamage(enemy, 5f);

        Assert.False(f.PlayerAlive);
        Assert.Equal("Dead", f.Listener.ActiveStateName);
        Assert.Equal((0, 1, 0), (local.Kills, local.Deaths, local.Score));
        Assert.Equal((1, 0, 0, 5), (enemy.Kills, enemy.Deaths, enemy.Score, enemy.XP));
        Assert.Equal((0, 0), (f.Action.RedScore, f.Action.BlueScore));
        Assert.Empty(f.Pickups());
        f.Combat.Host.StepSeconds(MatchFixture<CaptureTheFlagAction>.RespawnDelay + 0.1f);
        Assert.True(f.PlayerAlive);
    }

    [Fact]
    public void In_capture_the_flag_the_flags_replace_the_placeholders_and_a_capture_scores_for_the_carrier_and_its_team()
    {
        using var f = FlagMatch(bots: 3);
        Assert.Equal("red_flag_base", Assert.Single(f.World.FindAllWithTag(R.Tags.RedFlagBase)).Name);
        Assert.Equal("blue_flag_base", Assert.Single(f.World.FindAllWithTag(R.Tags.BlueFlagBase)).Name);
        var redFlag = Assert.IsType<Flag>(Flag.Red);
        var blueFlag = Assert.IsType<Flag>(Flag.Blue);
        Assert.Equal(("red_flag", FlagFixture.RedHome), (redFlag.SceneObject.Name, redFlag.Transform.Position));
        Assert.Equal(("blue_flag", FlagFixture.BlueHome), (blueFlag.SceneObject.Name, blueFlag.Transform.Position));
        var blue = Pick(f, "blue");

        FlagFixture.Touch(f, blue, FlagFixture.RedHome);
        FlagFixture.Touch(f, blue, FlagFixture.BlueHome);

        Assert.Equal(Flag.State.SECURED, redFlag.CurrentState);
        Assert.Equal((1, 1, 0), (blue.Score, f.Action.BlueScore, f.Action.RedScore));
        Assert.StartsWith("<color=#FF4500C8><size=40>0</size></color><color=#166CA8C8><size=40>|1</size></color>", f.Label.Content);

        // the action's exit leaves the flags in the level but stops counting captures
        f.Flow.SendEvent("LEAVE");
        Assert.NotNull(Flag.Red);
        Assert.Equal(1, f.Action.BlueScore);
    }

    [Theory]
    [InlineData(MatchMode.CTF, false, "DM", MatchMode.DM, 1)]
    [InlineData(MatchMode.CTF, true, "CTF", MatchMode.CTF, 0)]
    [InlineData(MatchMode.LMS, false, "LMS", MatchMode.LMS, 0)]
    [InlineData(MatchMode.TDM, false, "TDM", MatchMode.TDM, 0)]
    public void The_flow_enters_the_state_of_the_records_mode_and_a_level_without_flag_bases_plays_deathmatch(
        MatchMode asked, bool withBases, string entered, MatchMode played, int errorLines)
    {
        using var f = new CombatFixture();
        if (withBases) FlagFixture.PlacePlaceholders(f.World);
        f.Match.Mode = asked;
        f.Match.Level = new Level { Name = "test" };
        var choose = new ChooseModeAction { deathMatchEvent = "DM", teamDeathMatchEvent = "TDM", captureTheFlagEvent = "CTF", lastManStandingEvent = "LMS" };
        f.Container.Inject(choose);
        var machine = f.World.CreateObject("flow").AddComponent<Engine.StateMachines.StateMachine>();
        machine.Graph = Engine.StateMachines.StateMachineGraph.Build("flow", b =>
        {
            b.State("Choose").Do(choose).On("DM", "DM").On("TDM", "TDM").On("CTF", "CTF").On("LMS", "LMS");
            foreach (var state in (string[])["DM", "TDM", "CTF", "LMS"]) b.State(state);
            b.Start("Choose");
        });
        using var log = Log.Capture();

        f.Host.Step();

        Assert.Equal(entered, machine.ActiveStateName);
        Assert.Equal(played, f.Match.Mode);
        Assert.Equal(errorLines, log.Errors.Count(e => e.Contains("capture the flag cannot be played", StringComparison.Ordinal)));
    }

    internal static MatchFixture<CaptureTheFlagAction> FlagMatch(int bots, bool friendlyFire = false)
    {
        var f = new MatchFixture<CaptureTheFlagAction>(bots, prepare: m =>
        {
            m.Combat.Match.FriendlyFire = friendlyFire;
            FlagFixture.PlacePlaceholders(m.World);
        });
        f.StartMatch();
        // a combatant counts as moving once it has been through a physics step
        f.Step(3);
        return f;
    }

    /// <summary>"red", "blue": the first combatant of that team; "red mate": the second red one.</summary>
    internal static Controller Pick<T>(MatchFixture<T> f, string name) where T : MatchAction, new() => name switch
    {
        "red" => f.Players.Where(p => p.Team == Team.Red).ElementAt(0),
        "red mate" => f.Players.Where(p => p.Team == Team.Red).ElementAt(1),
        "blue" => f.Players.Where(p => p.Team == Team.Blue).ElementAt(0),
        _ => throw new ArgumentException(name),
    };
}

/// <summary>
/// Small flag and base templates under the flag resource paths, the two placeholders of a level,
/// and a touch: a combatant put somewhere for a few frames, then taken far away again.
/// </summary>
internal static class FlagFixture
{
    public static readonly Vector3 RedHome = new(0f, 0f, -40f);
    public static readonly Vector3 BlueHome = new(0f, 0f, 40f);
    public static readonly Vector3 FarAway = new(100f, 0f, 0f);

    private static int _away;

    static FlagFixture()
    {
        Register(R.Resources.Flags.red_flag.Path, Flag(Team.Red));
        Register(R.Resources.Flags.blue_flag.Path, Flag(Team.Blue));
        Register(R.Resources.Flags.red_flag_base.Path, Base(Team.Red));
        Register(R.Resources.Flags.blue_flag_base.Path, Base(Team.Blue));
    }

    private static void Register(string path, Template template)
    {
        if (!Engine.Resources.ResourceRegistry.Default.Contains(path)) Engine.Resources.ResourceRegistry.Default.Register(path, () => template);
    }

    private static Template Flag(Team team) => new(team + " flag", root =>
    {
        FlagLayers.Apply(root.World.Service<Engine.Physics.PhysicsWorld>());
        root.Layer = FlagLayers.FlagLayer(team);
        root.AddChild("banner").AddComponent<Engine.Rendering.MeshRenderer>();
        root.AddComponent(new Engine.Physics.SphereCollider { IsTrigger = true, Radius = 0.9f, Center = new Vector3(0f, 1f, 0f) });
        root.AddComponent<Flag>().SetTeam(team);
    });

    private static Template Base(Team team) => new(team + " base", root =>
    {
        FlagLayers.Apply(root.World.Service<Engine.Physics.PhysicsWorld>());
        root.Tag = team == Team.Red ? R.Tags.RedFlagBase : R.Tags.BlueFlagBase;
        var volume = root.AddChild("volume");
        volume.Tag = R.Tags.FlagBase;
        volume.Layer = FlagLayers.BaseLayer(team);
        volume.AddComponent(new Engine.Physics.SphereCollider { IsTrigger = true, Radius = 1.6f, Center = new Vector3(0f, 1f, 0f) });
    });

    public static void PlacePlaceholders(World world)
    {
        foreach (var (tag, at) in new[] { (R.Tags.RedFlagBase, RedHome), (R.Tags.BlueFlagBase, BlueHome) })
        {
            var placeholder = world.CreateObject("placeholder " + tag);
            placeholder.Tag = tag;
            placeholder.Transform.Position = at;
        }
    }

    /// <summary>Puts the combatant at <paramref name="at"/> for a few frames (several physics steps), then far away.</summary>
    public static void Touch<T>(MatchFixture<T> f, Controller combatant, Vector3 at) where T : MatchAction, new()
    {
        combatant.Transform.Position = at;
        f.Step(4);
        // each touched combatant waits at a spot of its own, so nobody stands in somebody's way
        combatant.Transform.Position = FarAway + new Vector3(0f, 0f, Interlocked.Increment(ref _away) % 20 * 5f);
        f.Step(4);
    }
}

/*
 * Checks what happens around a match: folding its result into the player's profile, announcing a
 * new rank and drawing a random match. Most tests start a deathmatch, write the local combatant's
 * numbers by hand and pass the action to Run, which gives it a machine of its own. The order
 * matters for ranks, because AnnounceRankAction reads the profile that UpdatePlayerStatsAction has
 * to update first. The local combatant is the last of Players, hence the index ^1.
 */
using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;
using Ferrum.Game.Tests.Data;
using Ferrum.Matches;
using Ferrum.Model;
using Ferrum.Progression;
using Xunit;

namespace Ferrum.Game.Tests.Matches;

// the rank records come from a resource source of the test's own, which the whole process shares
[Collection(ProcessWide.Name)]
public sealed class ResultsTests
{
    /// <summary>Runs one action in a state of its own machine, as the flow does after a match.</summary>
    private static void Run(DeathMatchFixture f, StateAction action)
    {
        var machine = f.World.CreateObject("results").AddComponent<StateMachine>();
        machine.Graph = StateMachineGraph.Build("results", b =>
        {
            b.State("Results").Do(action).OnFinished("Done");
            b.State("Done");
            b.Start("Results");
        });
        // A single frame has to be enough: an action that does not finish in it leaves the machine
        // in "Results" and fails the test here.
        f.Step();
        Assert.Equal("Done", machine.ActiveStateName);
    }

    /// <summary>
    /// Gives a new action on each call, bound to the fixture's own match record and profile, so
    /// folding twice adds the same match twice.
    /// </summary>
    private static UpdatePlayerStatsAction Fold(DeathMatchFixture f) => new()
    {
        matchData = new FsmObject(f.Combat.Match),
        playerData = new FsmObject(f.Combat.Profile),
    };

    /// <summary>
    /// Recorded experience is the match's experience times the multiplier, cut to a whole number:
    /// 130 * 1.5 = 195, and 10 * 0.75 = 7.5 becomes 7.
    /// </summary>
    [Theory]
    [InlineData(12, 5, 130, 1.5f, 195)]
    [InlineData(0, 1, 10, 0.75f, 7)]
    [InlineData(3, 0, 0, 1f, 0)]
    public void The_match_adds_its_kills_deaths_and_experience_at_the_difficulty_to_the_profile(int kills, int deaths, int xp, float multiplier, int recordedXP)
    {
        using var f = new DeathMatchFixture(bots: 1);
        f.StartMatch();
        f.Combat.Match.Difficulty!.XPMultiplier = multiplier;
        var local = f.Players[^1];
        (local.Kills, local.Deaths, local.XP) = (kills, deaths, xp);
        // Totals other than zero tell adding from overwriting: in the first case 100, 50 and 1000
        // become 112, 55 and 1195.
        var stats = f.Combat.Profile.Statistics!;
        (stats.TotalScore!.Kills, stats.TotalScore.Deaths, stats.TotalScore.XP) = (100, 50, 1000);

        Run(f, Fold(f));

        Assert.Equal((kills, deaths, recordedXP), (stats.LastMatchScore!.Kills, stats.LastMatchScore.Deaths, stats.LastMatchScore.XP));
        Assert.Equal((100 + kills, 50 + deaths, 1000 + recordedXP), (stats.TotalScore.Kills, stats.TotalScore.Deaths, stats.TotalScore.XP));
    }

    [Fact]
    public void Weapon_times_count_in_whole_seconds_and_a_weapon_of_an_earlier_match_keeps_its_entry()
    {
        using var f = new DeathMatchFixture(bots: 0);
        f.StartMatch();
        var stats = f.Combat.Profile.Statistics!;
        stats.TotalWeaponUsageTime!["rifle"] = 100;
        stats.LastMatchUsageTime!["pistol"] = 9;
        var rifle = f.Players[^1].WeaponManager!.CurrentWeapon!;
        // The weapon has already been held during the starting frames. Taking that time off brings
        // the usage to about 42.9 seconds in all.
        var heldBefore = rifle.UsageTime;

        f.Combat.Host.StepSeconds(42.9f - heldBefore);
        Assert.InRange(rifle.UsageTime, 42.85f, 42.95f);
        Run(f, Fold(f));

        // 42.9 is cut to 42, where rounding would give 43, and the total goes from 100 to 142. The
        // pistol was not used in this match, and its 9 shows that old entries are not cleared.
        Assert.Equal(42, stats.LastMatchUsageTime["rifle"]);
        Assert.Equal(142, stats.TotalWeaponUsageTime["rifle"]);
        Assert.Equal(9, stats.LastMatchUsageTime["pistol"]);
    }

    [Fact]
    public void Without_a_difficulty_the_profile_is_left_as_it_was_with_one_error_line()
    {
        using var f = new DeathMatchFixture(bots: 1);
        f.StartMatch();
        // Gives the fold something to add, so that a total still at 0 proves it was not applied.
        f.Players[^1].Kills = 4;
        f.Combat.Match.Difficulty = null;
        using var log = Log.Capture();

        Run(f, Fold(f));

        // Run has already shown that the action finishes despite the error, so the flow does not
        // get stuck on it.
        Assert.Single(log.Errors, e => e.Contains("match results", StringComparison.Ordinal));
        Assert.Equal(0, f.Combat.Profile.Statistics!.TotalScore!.Kills);
        Assert.Empty(f.Combat.Profile.Statistics.TotalWeaponUsageTime!);
    }

    /// <summary>
    /// The thresholds are 0, 100 and 250. Reaching one exactly counts, as 0 to 100 shows, while a
    /// total that was already there does not, as in 100 to 249. A jump over several, 99 to 251,
    /// names only the highest.
    /// </summary>
    [Theory]
    [InlineData(0, 99, null)]
    [InlineData(0, 100, "Private")]
    [InlineData(99, 251, "Sergeant")]
    [InlineData(100, 249, null)]
    [InlineData(250, 9999, null)]
    [InlineData(-20, -5, null)]
    [InlineData(-20, 0, "Recruit")]
    [InlineData(300, 300, null)]
    public void A_rank_is_announced_only_when_the_match_lifted_the_total_into_it(int before, int after, string? expected)
    {
        // Added out of order on purpose of the check: the answer must follow the thresholds and
        // not the order of registration.
        using var resources = new FakeResources()
            .Add("Ranks/2_sergeant", new Rank(250, "Sergeant", null))
            .Add("Ranks/0_recruit", new Rank(0, "Recruit", null))
            .Add("Ranks/1_private", new Rank(100, "Private", null));

        Assert.Equal(expected, AnnounceRankAction.RankReached(before, after)?.Name);
    }

    [Fact]
    public void The_result_screen_learns_the_matchs_experience_and_the_new_rank()
    {
        using var resources = new FakeResources()
            .Add("Ranks/0_recruit", new Rank(0, "Recruit", null))
            .Add("Ranks/1_private", new Rank(100, "Private", null));
        using var f = new DeathMatchFixture(bots: 1);
        f.StartMatch();
        f.Players[^1].XP = 130;
        f.Combat.Match.Difficulty!.XPMultiplier = 1f;
        // Both announcements write to these same two variables, so the second one has to clear the
        // text that the first left behind.
        var (xp, line) = (new FsmInt(), new FsmString());

        // The fold must come first. With the multiplier at 1 it records the full 130, which lifts
        // the total over Private's threshold of 100.
        Run(f, Fold(f));
        var announce = new AnnounceRankAction { playerData = new FsmObject(f.Combat.Profile), xp = xp, rankReached = line };
        Run(f, announce);

        Assert.Equal(130, xp.Value);
        Assert.Equal("Private", announce.Reached?.Name);
        Assert.NotEqual("", line.Value);

        // the next match earns too little for another rank: the line is cleared
        Run(f, Fold(f));
        announce = new AnnounceRankAction { playerData = new FsmObject(f.Combat.Profile), xp = xp, rankReached = line };
        Run(f, announce);
        // The second fold added the same 130 again, but Private is the highest rank registered, so
        // no further threshold could be crossed.
        Assert.Equal("", line.Value);
        Assert.Null(announce.Reached);
    }

    /// <summary>
    /// The columns are the configured bot limit, the number of levels, and the lowest and highest
    /// bot count that may be drawn. A limit of 10 allows 1 to 4 bots, limits of 3 and 2 allow just
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(10, 3, 1, 4)]
    [InlineData(3, 1, 1, 1)]
    [InlineData(2, 2, 1, 1)]
    public void A_random_match_is_never_last_man_standing_never_the_last_level_and_always_the_second_to_last_difficulty(int maxBots, int levelCount, int fewestBots, int mostBots)
    {
        using var f = new DeathMatchFixture(bots: 0);
        var config = f.Combat.Config;
        config.MaxBotCount = maxBots;
        config.Difficulties = [new Difficulty { Name = "easy" }, new Difficulty { Name = "normal" }, new Difficulty { Name = "hard" }];
        config.Levels = [.. Enumerable.Range(0, levelCount).Select(i => new Level { Name = "level " + i })];
        var match = f.Combat.Match;
        var modes = new HashSet<MatchMode>();
        var levels = new HashSet<string>();
        var bots = new HashSet<int>();
        var durations = new HashSet<float>();
        var friendly = new HashSet<bool>();
        // The sets are compared for equality below, so each permitted value has to turn up at
        // least once as well as no other. The many rounds make a missing value very unlikely.
        for (var i = 0; i < 200; i++)
        {
            var randomize = new RandomizeMatch();
            f.Combat.Container.Inject(randomize);
            Run(f, randomize);
            modes.Add(match.Mode);
            levels.Add(match.Level!.Name!);
            bots.Add(match.BotCount);
            durations.Add(match.Duration);
            friendly.Add(match.FriendlyFire);
            Assert.Equal("normal", match.Difficulty!.Name);
        }

        Assert.Equal([MatchMode.DM, MatchMode.TDM, MatchMode.CTF], modes.Order());
        // The last level is left out unless it is the only one: three levels give "level 0" and
        // "level 1", while two levels or one give just "level 0".
        var expectedLevels = levelCount == 1 ? 1 : levelCount - 1;
        Assert.Equal(Enumerable.Range(0, expectedLevels).Select(i => "level " + i), levels.Order());
        // Range takes a start and a count, hence the + 1: from 1 to 4 there are 4 - 1 + 1 = 4
        // values.
        Assert.Equal(Enumerable.Range(fewestBots, mostBots - fewestBots + 1), bots.Order());
        Assert.Equal([120f, 180f], durations.Order());
        // Two different values of a bool mean that friendly fire came up both on and off.
        Assert.Equal(2, friendly.Count);
    }
}

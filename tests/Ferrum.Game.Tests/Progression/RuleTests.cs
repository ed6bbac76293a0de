/*
 * Plays scripted fights and flag deeds in a deathmatch and compares the awards with what each
 * achievement rule should give. RuleFixture sets the definitions and listens for awards before it
 * starts the match, whose flow runs the install action that creates the rules. `Play` then turns
 * each word of a script into damage or waiting time, and the tests read the `Awards` list, the
 * rules' counters and the profile. Whether the install action stands before or after the mode
 * action matters, because first blood depends on the kill not having been counted yet.
 */
using System.Globalization;
using Ferrum.Engine.Scene;
using Ferrum.Game.Tests.Matches;
using Ferrum.Model;
using Ferrum.Player;
using Ferrum.Progression;
using Xunit;

namespace Ferrum.Game.Tests.Progression;

/// <summary>
/// A deathmatch of the local combatant against three bots that stand still, with every
/// achievement rule installed in the match state (before the mode action unless asked otherwise),
/// and a small script language for fights: "L>B0" the local combatant kills bot 0, "B1>L" bot 1
/// kills the local combatant, "w3.5" waits 3.5 seconds, "hp0.15" a bot shoots the local
/// combatant down to 0.15 health.
/// </summary>
public sealed class RuleFixture : IDisposable
{
    /// <summary>
    /// The longest gap in seconds between kills of one chain. The scripts are written around it:
    /// "w2" and "w3.5" keep a chain alive, "w4.5" breaks it, so changing the value means revising
    /// them.
    /// </summary>
    public const float MaxDelay = 4f;

    /// <summary>
    /// The nine combat deeds take one step and are repeatable, so each time a rule fires it shows
    /// as another award. The flag deeds and the specialist are one-offs with larger targets, which
    /// lets tests see progress that has not paid yet.
    /// </summary>
    public static readonly Achievement[] Definitions =
    [
        .. ((string[])["first_blood", "back_from_the_dead", "colonial_marine", "tannhauser_gate_veteran", "todd_3456",
            "double_kill", "triple_kill", "multikill", "eye_for_an_eye"]).Select(id => new Achievement { Id = id, Steps = 1, IsRepeatable = true, XP = 10 }),
        new Achievement { Id = "flag_taken", Steps = 300, XP = 10 },
        new Achievement { Id = "flag_secured", Steps = 100, XP = 10 },
        new Achievement { Id = "flag_scored", Steps = 100, XP = 10 },
        new Achievement { Id = "rifle_specialist", Steps = 2, XP = 10 },
    ];

    public static Template Rules => new("Achievements", root =>
    {
        root.AddComponent<FirstBloodEvaluator>();
        root.AddComponent<BackFromTheDeadEvaluator>();
        root.AddComponent<KillStreakEvaluator>();
        root.AddComponent<MultiKillEvaluator>().MaxDelay = MaxDelay;
        root.AddComponent<RevengeEvaluator>();
        root.AddComponent<FlagEvaluator>();
        var specialist = root.AddComponent<SpecialistEvaluator>();
        specialist.AchievementId = "rifle_specialist";
        specialist.WeaponId = "rifle";
    });

    public RuleFixture(bool rulesBeforeTheMode = true)
    {
        Install = new InstallEvaluatorsAction { evaluatorsPrefab = Rules };
        Match = rulesBeforeTheMode ? new DeathMatchFixture(bots: 3, before: Install) : new DeathMatchFixture(bots: 3, after: Install);
        // The definitions and the listener must be in place before `StartMatch`, since the rules
        // are made during it and look up their achievements then.
        Match.Combat.Config.Achievements = Definitions;
        Evaluator.AchievementAwarded += (_, e) => Awards.Add(e.Achievement!.Id!);
        Match.StartMatch();
    }

    public DeathMatchFixture Match { get; }

    public InstallEvaluatorsAction Install { get; }

    public List<string> Awards { get; } = [];

    /// <summary>
    /// The local combatant comes last in the list, after the three bots, so "B0" to "B2" are
    /// indexes 0 to 2 and "L" is index 3.
    /// </summary>
    public Controller Local => Match.Players[^1];

    public Controller Player(string name) => name == "L" ? Local : Match.Players[int.Parse(name[1..], CultureInfo.InvariantCulture)];

    /// <summary>
    /// Usable only after the match has started, because `Install.Evaluators` is filled when the
    /// install action runs.
    /// </summary>
    public T Rule<T>() where T : Evaluator => Install.Evaluators!.GetComponent<T>()!;

    public void Play(string script)
    {
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step[0] == 'w')
            {
                Match.Combat.Host.StepSeconds(float.Parse(step[1..], CultureInfo.InvariantCulture));
            }
            else if (step.StartsWith("hp", StringComparison.Ordinal))
            {
                var health = float.Parse(step[2..], CultureInfo.InvariantCulture);
                // The damage is the difference to the wanted health, so this step can only lower
                // it: "hp0.5" needs a local combatant above 0.5. The check below catches damage
                // that was scaled or ignored on the way.
                Local.ReceiveDamage(Player("B0"), Local.Health - health);
                Assert.Equal(health, Local.Health, 4);
            }
            else
            {
                var parts = step.Split('>');
                var (killer, victim) = (Player(parts[0]), Player(parts[1]));
                // Hitting a dead victim would make the script test less than it says, so it stops
                // here. A script that kills the same victim twice has to leave time between for
                // the respawn, as "w3.5" does.
                Assert.True(victim.Health > 0f, $"{step}: the victim is already dead");
                victim.ReceiveDamage(killer, 5f);
            }
        }
    }

    public void Dispose() => Match.Dispose();
}

/// <summary>A flag whose deeds a test performs by hand.</summary>
public sealed class HandFlag : Ferrum.Matches.Flag
{
    public void Take(Controller by) => RaiseTaken(by);

    public void Secure(Controller by) => RaiseSecured(by);

    public void Score(Controller by) => RaiseScored(by);
}

public sealed class RuleTests
{
    /// <summary>
    /// Name, script, expected awards in order. In the chain of five, kills one to three give first
    /// blood, double and triple; the 3.5 second wait is under the limit of 4, so the fourth is the
    /// multikill, and the fifth brings only colonial_marine for the streak. In the death case the
    /// user makes six kills, but the death splits them into four and two, so no streak award comes;
    /// the last kill hits B1, the killer, and pays eye_for_an_eye.
    /// </summary>
    public static TheoryData<string, string, string> Fights => new()
    {
        { "the first kill of the match is the user's", "L>B0", "first_blood" },
        { "a bot drew first blood", "B0>B1 w3.5 L>B0", "" },
        { "blowing yourself up is no first kill", "L>L w3.5 L>B0", "first_blood" },
        { "two kills within the window", "L>B0 w2 L>B1", "first_blood double_kill" },
        { "double, then a third kill too late starts a new chain", "L>B0 w2 L>B1 w4.5 L>B2", "first_blood double_kill" },
        { "a chain of five: three awards, the fifth adds only the streak", "L>B0 L>B1 L>B2 w3.5 L>B0 L>B1",
            "first_blood double_kill triple_kill multikill colonial_marine" },
        { "nine kills without dying", "L>B0 L>B1 L>B2 w3.5 L>B0 L>B1 L>B2 w3.5 L>B0 L>B1 L>B2",
            "first_blood double_kill triple_kill multikill colonial_marine tannhauser_gate_veteran todd_3456" },
        { "a death ends the streak and the chain", "L>B0 w4.5 L>B1 w4.5 L>B2 w4.5 L>B0 B1>L w3.5 L>B0 w4.5 L>B1",
            "first_blood eye_for_an_eye" },
        { "revenge once per persecutor", "B0>L w3.5 L>B0 w4.5 L>B0 w4.5 B0>L w3.5 L>B0",
            "eye_for_an_eye eye_for_an_eye" },
        { "only the latest killer is remembered", "B0>L w3.5 B1>L w3.5 L>B0 w4.5 L>B1", "eye_for_an_eye" },
        { "kills between bots earn nothing", "B0>B1 B1>B2 B2>B0", "" },
        { "down to 0.15 and back to full", "hp0.15 w6", "back_from_the_dead" },
        { "0.25 does not arm it", "hp0.25 w6", "" },
        { "dying while low disarms it", "hp0.15 B1>L w9", "" },
        { "armed once, recovered once", "hp0.15 w6 hp0.5 w6", "back_from_the_dead" },
    };

    [Theory]
    [MemberData(nameof(Fights))]
    public void Each_rule_awards_exactly_what_the_fight_earned(string name, string script, string expected)
    {
        using var f = new RuleFixture();

        f.Play(script);

        // the rifle specialist needs two kills with the rifle the user holds; leave it out of the comparison
        var awards = string.Join(" ", f.Awards.Where(a => a != "rifle_specialist"));
        Assert.True(expected == awards, $"{name}: got \"{awards}\"");
    }

    [Theory]
    [InlineData(true, "first_blood")]
    [InlineData(false, "")]
    public void The_rules_judge_a_kill_before_the_mode_counts_it(bool rulesBeforeTheMode, string expected)
    {
        using var f = new RuleFixture(rulesBeforeTheMode);

        // Both orders leave the user with one kill, so only the order of the two actions can
        // explain the different award.
        f.Play("L>B0");

        // installed after the mode action, first blood sees the kill already counted and never pays
        Assert.Equal(1, f.Local.Kills);
        Assert.Equal(expected, string.Join(" ", f.Awards.Where(a => a == "first_blood")));
    }

    [Fact]
    public void A_kill_with_the_weapon_of_a_specialist_counts_toward_it_and_pays_the_user()
    {
        using var f = new RuleFixture();
        // Makes the precondition explicit: the specialist counts kills by weapon id, so the test
        // means nothing unless the user holds the rifle.
        Assert.Equal("rifle", f.Local.WeaponManager!.CurrentWeapon!.Info.Id);

        // The waits of 4.5 seconds exceed the chain limit, so no double kill adds an award or
        // experience. The kill between two bots must not count for the specialist, leaving exactly
        // two steps.
        f.Play("L>B0 w4.5 B1>B2 w4.5 L>B1");

        Assert.Equal(["first_blood", "rifle_specialist"], f.Awards);
        Assert.Equal(2, f.Match.Combat.Profile.AchievementsProgress!.Single(p => p.Id == "rifle_specialist").Steps);
        // two kills at 5 experience each and two awards at 10
        Assert.Equal(30, f.Local.XP);
    }

    [Fact]
    public void Flag_deeds_of_the_user_are_worth_a_hundred_steps_and_those_of_bots_nothing()
    {
        using var f = new RuleFixture();
        var flag = f.Match.World.CreateObject("red flag").AddComponent<HandFlag>();
        var bot = f.Player("B0");

        // One secured flag is worth 100 steps against a target of 100, so it pays at once.
        flag.Secure(f.Local);
        flag.Take(f.Local);
        flag.Take(bot);
        flag.Score(bot);
        flag.Take(f.Local);
        // The user has taken the flag twice, 200 of 300 steps. Had the bot's take counted,
        // flag_taken would be here already, and its score would have brought flag_scored.
        Assert.Equal(["flag_secured"], f.Awards);
        flag.Take(f.Local);
        flag.Score(f.Local);

        // 300 steps ask for three takes; a one-off, so a fourth take adds nothing
        Assert.Equal(["flag_secured", "flag_taken", "flag_scored"], f.Awards);
        flag.Take(f.Local);
        // The steps stay at 300 and do not rise to 400, because a finished one-off ignores further
        // progress.
        Assert.Equal(300, f.Match.Combat.Profile.AchievementsProgress!.Single(p => p.Id == "flag_taken").Steps);
        Assert.Equal(3, f.Awards.Count);
    }

    [Fact]
    public void A_new_match_clears_the_streak_the_chain_and_the_persecutor()
    {
        using var f = new RuleFixture();
        // Two kills and then a death, so the streak and the chain must start from zero in the next
        // script.
        f.Play("L>B0 L>B1 w3.5 B2>L");
        // The closing wait of 3.5 seconds stays below the chain limit, so the chain still stands
        // at 3 when it is read. The counts are 3 and not 5 because the death wiped the first two
        // kills.
        f.Play("w3.5 L>B0 L>B1 L>B2 w3.5");
        Assert.Equal(3, f.Rule<KillStreakEvaluator>().KillCount);
        Assert.Equal(3, f.Rule<MultiKillEvaluator>().KillCount);

        // the state is entered again: the mode raises the match start
        f.Match.Flow.SetState("Menu");
        // Each change of state gets its own step, so that "Menu" is really entered before "Match"
        // is entered again.
        f.Match.Step();
        f.Match.Flow.SetState("Match");
        f.Match.Step();
        Assert.Equal(0, f.Rule<KillStreakEvaluator>().KillCount);
        Assert.Equal(0, f.Rule<MultiKillEvaluator>().KillCount);
        Assert.Null(f.Rule<RevengeEvaluator>().Persecutor);
        // the rules were made once, for both matches
        Assert.Single(f.Match.World.FindObjectsOfType<FirstBloodEvaluator>());
    }
}

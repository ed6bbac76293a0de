/*
 * Tests how an achievement rule turns steps into stored progress, awards, experience and platform
 * reports. ProgressFixture joins a combat world, a local player and fake platform services, and
 * collects awards from the evaluator's static event. A test sets the configured achievements
 * first, then makes a rule with `Rule` and drives it through `IncrementProgress`, since
 * ManualEvaluator subscribes to nothing itself. Results are read from the profile's progress list,
 * the fake's reports and the captured log.
 */
using System.Globalization;
using System.Numerics;
using Ferrum.Engine.Scene;
using Ferrum.Game.Tests.Combat;
using Ferrum.Model;
using Ferrum.Online;
using Ferrum.Online.GameServices;
using Ferrum.Player;
using Ferrum.Progression;
using Xunit;

namespace Ferrum.Game.Tests.Progression;

/// <summary>An achievement rule that only progresses when told to.</summary>
public sealed class ManualEvaluator : Evaluator
{
    public string[] Ids { get; set; } = [];

    public override IReadOnlyList<string> AchievementIds => Ids;

    protected override void Subscribe()
    {
    }

    protected override void Unsubscribe()
    {
    }
}

/// <summary>Platform game services that answer every report at once with a chosen outcome.</summary>
public sealed class FakeGameServices : IPlatformGameServices
{
    public bool IsAuthenticated { get; set; } = true;

    public bool Succeeds { get; set; } = true;

    public List<(string Id, double Percent)> Reports { get; } = [];

    public void Activate()
    {
    }

    public void Authenticate(Action<bool, string> callback) => callback(IsAuthenticated, "");

    public void ReportProgress(string achievementId, double percent, Action<bool> completed)
    {
        // The report is stored before the callback runs, and both happen within the call, so a
        // test can read the outcome right after `IncrementProgress` without stepping the world.
        Reports.Add((achievementId, percent));
        completed(Succeeds);
    }
}

/// <summary>A world with the shared records, the local combatant, recorded awards and signed-in platform services.</summary>
public sealed class ProgressFixture : IDisposable
{
    public ProgressFixture()
    {
        Combat = new CombatFixture();
        Local = Combat.Spawn<LocalPlayerController>(Vector3.Zero);
        Services = new FakeGameServices();
        Combat.World.Service<SideServices>().GameServices = Services;
        // The event is static and so not tied to one rule; the sender is stored with each award so
        // that a test can check which object it came from.
        Ferrum.Progression.Evaluator.AchievementAwarded += (sender, e) => Awards.Add((sender, e.Achievement!));
    }

    public CombatFixture Combat { get; }

    public LocalPlayerController Local { get; }

    public FakeGameServices Services { get; }

    public List<(SceneObject Sender, Achievement Achievement)> Awards { get; } = [];

    public GameConfig Config => Combat.Config;

    public Model.Player Profile => Combat.Profile;

    /// <summary>
    /// The ids are set while the template is being built, so they belong to the object before it is
    /// instantiated into the world. A rule looks its ids up as it is made, which is why the
    /// configuration must be set before this call.
    /// </summary>
    public ManualEvaluator Rule(params string[] ids) =>
        new Template("rule", o => o.AddComponent<ManualEvaluator>().Ids = ids).Instantiate(Combat.World, null, null, null, Combat.Container).GetComponent<ManualEvaluator>()!;

    /// <summary>
    /// Gives null when the profile holds no entry for the id, which is different from an entry with
    /// zero steps.
    /// </summary>
    public AchievementProgress? Progress(string id) => Profile.AchievementsProgress!.FirstOrDefault(p => p.Id == id);

    public void Dispose() => Combat.Dispose();
}

public sealed class ProgressTests
{
    /// <summary>
    /// Columns: name, target, repeatable, steps per call, calls, expected outcomes, final steps.
    /// With target 150 and 100 steps a call, the first gives 100/150 = 66.7 and the second 200/150
    /// = 133.3 with the award. A third call then does nothing if the deed is a one-off; if it is
    /// repeatable it awards and reports 133.3 again, while the stored steps stay at 200 and do not
    /// grow to 300.
    /// </summary>
    public static TheoryData<string, int, bool, int, int, string, int> Increments => new()
    {
        // per call: "A" awarded, then the percentage reported; "." nothing at all
        { "one step, not repeatable", 1, false, 1, 3, "A100 . .", 1 },
        { "three steps", 3, false, 1, 4, "33.3 66.7 A100 .", 3 },
        { "one step, repeatable", 1, true, 1, 3, "A100 A100 A100", 1 },
        { "a flag deed on 100 steps", 100, false, 100, 2, "A100 .", 100 },
        { "flag deeds on 300 steps", 300, false, 100, 4, "33.3 66.7 A100 .", 300 },
        { "a deed passing the target is not capped", 150, false, 100, 3, "66.7 A133.3 .", 200 },
        { "a repeatable passed target stays put", 150, true, 100, 3, "66.7 A133.3 A133.3", 200 },
    };

    [Theory]
    [MemberData(nameof(Increments))]
    public void Progress_grows_by_the_steps_given_and_awards_when_it_reaches_the_target(string name, int target, bool repeatable, int steps, int calls, string expected, int finalSteps)
    {
        using var f = new ProgressFixture();
        f.Config.Achievements = [new Achievement { Id = "deed", GooglePlayId = "gp_deed", Steps = target, IsRepeatable = repeatable, XP = 40 }];
        var rule = f.Rule("deed");
        var outcomes = new List<string>();
        for (var i = 0; i < calls; i++)
        {
            // Both counts are taken before the call, so the outcome describes this call alone and
            // not what earlier ones left in the lists.
            var (awards, reports) = (f.Awards.Count, f.Services.Reports.Count);
            rule.IncrementProgress("deed", steps);
            var awarded = f.Awards.Count > awards ? "A" : "";
            // Rounding to one decimal in the invariant culture makes 1/3 read "33.3" on every
            // machine, whatever its decimal separator.
            var reported = f.Services.Reports.Count > reports ? Math.Round(f.Services.Reports[^1].Percent, 1).ToString(CultureInfo.InvariantCulture) : "";
            // The `+` binds tighter than `is`, so the joined text is what gets compared with the
            // empty string; "." therefore means neither an award nor a report.
            outcomes.Add(awarded + reported is "" ? "." : awarded + reported);
        }

        // A plain boolean assertion is used so that the failure message can carry the case's name
        // with the whole sequence.
        Assert.True(expected == string.Join(" ", outcomes), $"{name}: {string.Join(" ", outcomes)}");
        // One entry after several calls shows that they add to the same record and do not append a
        // new one each time.
        Assert.Equal(finalSteps, Assert.Single(f.Profile.AchievementsProgress!).Steps);
        // The platform is addressed by its own id, "gp_deed", while the profile and the rule use
        // "deed".
        Assert.All(f.Services.Reports, r => Assert.Equal("gp_deed", r.Id));
        // every award gives the local combatant the achievement's experience and names the rule's object
        Assert.Equal(40 * f.Awards.Count, f.Local.XP);
        Assert.All(f.Awards, a => Assert.Same(rule.SceneObject, a.Sender));
    }

    [Theory]
    [InlineData(false, true, 0, "")]
    [InlineData(true, true, 1, "ReportProgress - ID: deed, success: True")]
    [InlineData(true, false, 1, "ReportProgress - ID: deed, success: False")]
    public void Progress_goes_to_the_platform_only_while_signed_in_and_each_answer_leaves_one_line(bool signedIn, bool succeeds, int reports, string line)
    {
        using var f = new ProgressFixture();
        f.Services.IsAuthenticated = signedIn;
        f.Services.Succeeds = succeeds;
        f.Config.Achievements = [new Achievement { Id = "deed", GooglePlayId = "gp_deed", Steps = 1, XP = 10 }];
        var rule = f.Rule("deed");
        using var log = Log.Capture();

        rule.IncrementProgress("deed", 1);

        // the award does not depend on the platform
        Assert.Single(f.Awards);
        Assert.Equal(reports, f.Services.Reports.Count);
        // Only lines with this prefix are compared, so other messages logged by the award do not
        // disturb the count.
        var lines = log.Lines.Where(l => l.Text.StartsWith("ReportProgress", StringComparison.Ordinal)).ToList();
        if (reports == 0) Assert.Empty(lines);
        else Assert.Equal(line, Assert.Single(lines).Text);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void An_unknown_achievement_is_one_error_line_naming_it_and_its_rule_and_then_nothing()
    {
        using var f = new ProgressFixture();
        f.Config.Achievements = [new Achievement { Id = "deed", Steps = 1, XP = 10 }];
        // Capturing must start before the rule is made, because the error is expected at its
        // creation and not at the first increment.
        using var log = Log.Capture();

        var rule = f.Rule("deed", "retired_deed");
        var error = Assert.Single(log.Errors);
        Assert.Contains("'retired_deed'", error);
        Assert.Contains(nameof(ManualEvaluator), error);

        rule.IncrementProgress("retired_deed", 1);
        rule.IncrementProgress("retired_deed", 1);
        // Still the one line from creation: two increments of the unknown id add no further error.
        Assert.Single(log.Errors);
        Assert.Empty(f.Awards);
        Assert.Empty(f.Profile.AchievementsProgress!);

        // the rule's known achievement still works
        rule.IncrementProgress("deed", 1);
        Assert.Single(f.Awards);
    }

    [Fact]
    public void Progress_on_ids_the_configuration_no_longer_has_is_kept_untouched()
    {
        using var f = new ProgressFixture();
        f.Config.Achievements = [new Achievement { Id = "deed", Steps = 3, XP = 10 }];
        // This id is missing from the configuration above, as if its achievement had been
        // withdrawn while the player's profile still remembers it.
        f.Profile.AchievementsProgress!.Add(new AchievementProgress { Id = "old_season_deed", Steps = 7 });
        f.Profile.AchievementsProgress.Add(new AchievementProgress { Id = "deed", Steps = 1 });
        var rule = f.Rule("deed");

        rule.IncrementProgress("deed", 1);

        // The old entry keeps its place and its 7 steps, and the existing "deed" entry goes from 1
        // to 2 instead of being doubled.
        Assert.Equal([("old_season_deed", 7), ("deed", 2)], f.Profile.AchievementsProgress.Select(p => (p.Id!, p.Steps)));
        // Serialising the profile shows that the unknown entry also survives into the saved text,
        // not just in memory.
        Assert.True(Ferrum.Data.Documents.JsonDocuments.TrySerialize(f.Profile, false, out var text, out _));
        Assert.Contains("\"old_season_deed\"", text);
    }

    [Fact]
    public void Without_a_configuration_nothing_is_kept_and_nothing_is_reported_as_an_error()
    {
        using var f = new ProgressFixture();
        // No list at all, as opposed to a list lacking the id: here the rule must stay silent,
        // whereas an unknown id is logged as an error.
        f.Config.Achievements = null;
        using var log = Log.Capture();
        var rule = f.Rule("deed");

        rule.IncrementProgress("deed", 1);

        Assert.Empty(f.Profile.AchievementsProgress!);
        Assert.Empty(f.Awards);
        Assert.Empty(f.Services.Reports);
        Assert.Empty(log.Errors);
    }
}

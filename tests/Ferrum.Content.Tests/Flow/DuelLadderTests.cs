/*
 * Follows the measured duel figures from a report into the configuration text and back into the
 * game's model. Made-up reports check the rounding, the untouched remainder and the refusals of
 * DuelLadder.Publish; the shipped configuration is then read for figures that rise in difficulty.
 * The last test plays two short series with DuelSeries to show that a seed repeats its result.
 */
using Ferrum.Content.Data;
using Ferrum.Content.Flow;
using Ferrum.Data.Documents;
using Ferrum.Engine.Scene;
using Ferrum.Model;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Ferrum.Content.Tests.Flow;

/// <summary>The duel figures the setup screen shows: measured, written into the configuration, read back.</summary>
public sealed class DuelLadderTests
{
    /// <summary>
    /// Gives the raw text, since Publish works on text and the tests compare the document before
    /// and after.
    /// </summary>
    private static string ShippedText()
    {
        BuiltInData.Register();
        return BuiltInData.ReadText(BuiltInData.ConfigFile)!;
    }

    /// <summary>
    /// Builds a report from the values that matter to the tests. Without draws, the bot's wins are
    /// the remainder, so 97 wins in 120 duels leave it 23. The name is empty because the index
    /// picks the difficulty to write to.
    /// </summary>
    private static DuelReport Report(int difficulty, int seed, int duels, int wins, double firstShotMs, double hitRate) => new()
    {
        Difficulty = "",
        DifficultyIndex = difficulty,
        Seed = seed,
        Duels = duels,
        LocalWins = wins,
        BotWins = duels - wins,
        Draws = 0,
        LocalMedianSecondsToKill = 5,
        BotMedianSecondsToKill = 5,
        BotHitRate = hitRate,
        LocalHitRate = 0.5,
        BotFirstShotMs = firstShotMs,
        StartsInSight = 0,
        AllocatedBytesPerFrame = 0,
        SimulatedSeconds = 100,
        WallSeconds = 1,
    };

    [Fact]
    public void Published_figures_read_back_as_the_game_reads_its_configuration_and_nothing_else_changes()
    {
        var before = ShippedText();
        // Difficulty 1 is left out, so publishing must also work for part of the ladder. NaN
        // stands for a bot that never fired.
        var reports = new[] { Report(0, 9, 120, 97, 4321.4, 0.3333), Report(2, 9, 120, 31, double.NaN, double.NaN) };

        var after = DuelLadder.Publish(before, reports);

        var config = new GameConfig();
        Assert.True(JsonDocuments.TryPopulate(after, config, ignoreNulls: true, out var error), error);
        var recruit = config.Difficulties![0].DuelFigures!;
        // Shows the rounding: 97 / 120 = 0.80833 becomes 0.808, 4321.4 ms becomes 4321 and 0.3333
        // becomes 0.333.
        Assert.Equal((120, 9, 0.808f, 4321f, 0.333f), (recruit.Duels, recruit.Seed, recruit.WinRate, recruit.ReactionMs, recruit.BotHitRate));
        // a bot that never fired has no reaction to show
        Assert.Equal(-1f, config.Difficulties[2].DuelFigures!.ReactionMs);
        // Figures taken straight from the report must count as the same as those that went through
        // the text, or a fresh measurement would seem to differ from its own published result.
        Assert.True(DuelLadder.Same(DuelLadder.Figures(reports[0]), recruit));

        // every other member is as it was
        var old = JObject.Parse(before);
        var @new = JObject.Parse(after);
        // The figures are removed on both sides, because either document may hold them; removing a
        // member that is not there does nothing.
        foreach (var d in (JArray)old["difficulties"]!) ((JObject)d).Remove("duel_figures");
        foreach (var d in (JArray)@new["difficulties"]!) ((JObject)d).Remove("duel_figures");
        Assert.True(JToken.DeepEquals(old, @new));
    }

    /// <summary>
    /// The last row has a single difficulty, while the report published by the test is for index 1,
    /// the second.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "not JSON", "{ \"difficulties\": [" },
        { "no difficulties", "{ \"levels\": [] }" },
        { "no such difficulty", "{ \"difficulties\": [ { \"name\": \"Only\" } ] }" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Figures_are_not_published_into_a_document_that_cannot_take_them(string what, string json)
    {
        // Assert.Throws wants exactly this type, so a parser's own exception for broken JSON must
        // not come through.
        var e = Assert.Throws<InvalidDataException>(() => DuelLadder.Publish(json, [Report(1, 1, 10, 5, 900, 0.5)]));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
    }

    [Fact]
    public void The_shipped_configuration_carries_a_measured_ladder_for_every_difficulty()
    {
        var config = new GameConfig();
        Assert.True(JsonDocuments.TryPopulate(ShippedText(), config, ignoreNulls: true, out var error), error);
        var figures = config.Difficulties!.Select(d => d.DuelFigures).ToArray();
        // The pattern is false for missing figures too, so this check must come before the ones
        // below, which use the figures without testing for null.
        Assert.All(figures, f => Assert.True(f is { Duels: >= 200 }, "every difficulty is measured over 200 duels or more"));

        // the easiest is won most, the hardest least, and the harder bot fires sooner and hits more often
        Assert.True(figures[0]!.WinRate >= 0.75f);
        // The three bands do not touch, so together they also prove that the win rate falls from
        // one difficulty to the next.
        Assert.InRange(figures[1]!.WinRate, 0.4f, 0.6f);
        Assert.True(figures[2]!.WinRate <= 0.25f);
        for (var i = 1; i < figures.Length; i++)
        {
            Assert.True(figures[i]!.ReactionMs < figures[i - 1]!.ReactionMs);
            Assert.True(figures[i]!.BotHitRate > figures[i - 1]!.BotHitRate);
        }
    }

    [Fact]
    public void A_series_of_duels_measures_the_same_figures_again_with_the_same_seed()
    {
        using var log = Log.Capture();

        // Two duels keep the test short. They are too few to judge the strength of a bot, but
        // enough to show whether chance enters from outside the seed.
        var first = DuelSeries.Run(difficulty: 2, duels: 2, seed: 11);
        var again = DuelSeries.Run(difficulty: 2, duels: 2, seed: 11);

        Assert.NotNull(first);
        Assert.NotNull(again);
        Assert.Equal(2, first.Duels);
        Assert.True(DuelLadder.Same(DuelLadder.Figures(first), DuelLadder.Figures(again)));
        // Simulated time must match exactly, as it follows from the frames played. Wall time is
        // not compared, since it depends on the machine.
        Assert.Equal(first.SimulatedSeconds, again.SimulatedSeconds);
        Assert.Empty(log.Errors);
    }
}

/*
 * Checks how QuickMatchSettings.ApplyTo fills a Match from optional settings and a GameConfig. An
 * unset value takes a default without complaint; one the configuration does not allow is replaced
 * by a usable one and logged as an error, and the match is still set up.
 */
using Ferrum.Engine.Scene;
using Ferrum.Flow;
using Ferrum.Model;
using Xunit;

namespace Ferrum.Game.Tests.Flow;

public sealed class QuickMatchSettingsTests
{
    /// <summary>
    /// The expected values rest on this data: Refinery comes first and is the fallback level,
    /// difficulties are chosen by index 0 to 2, and bots range from 1 to 15.
    /// </summary>
    private static GameConfig Config() => new()
    {
        Levels = [new Level { Name = "Refinery", Scene = "level_refinery" }, new Level { Name = "Reactor", Scene = "level_reactor" }],
        Difficulties = [new Difficulty { Name = "easy" }, new Difficulty { Name = "normal" }, new Difficulty { Name = "hard" }],
        MinBotCount = 1,
        MaxBotCount = 15,
    };

    /// <summary>
    /// A level matches by name or scene, and case is ignored for the name. In the moonbase row
    /// three values are wrong: the unknown level becomes Refinery, 0 bots rise to 1 and difficulty
    /// 7 drops to the last index, giving three error lines.
    /// </summary>
    [Theory]
    // level, bots, duration, difficulty -> level, bots, duration, difficulty, error lines
    [InlineData(null, null, null, null, "Refinery", 5, 180f, "normal", 0)]
    [InlineData("reactor", 3, 90f, 0, "Reactor", 3, 90f, "easy", 0)]
    [InlineData("level_reactor", 15, 600f, 2, "Reactor", 15, 600f, "hard", 0)]
    [InlineData("REACTOR", 1, 120f, 1, "Reactor", 1, 120f, "normal", 0)]
    [InlineData("moonbase", 0, 60f, 7, "Refinery", 1, 60f, "hard", 3)]
    [InlineData(null, 40, null, -1, "Refinery", 15, 180f, "easy", 2)]
    public void Unset_values_take_the_newcomers_defaults_and_wrong_ones_a_line_each(
        string? level, int? bots, float? duration, int? difficulty,
        string expectedLevel, int expectedBots, float expectedDuration, string expectedDifficulty, int errors)
    {
        var settings = new QuickMatchSettings { Level = level, Bots = bots, Duration = duration, Difficulty = difficulty };
        var match = new Model.Match();

        using var log = Log.Capture();
        settings.ApplyTo(match, Config());

        Assert.Equal(expectedLevel, match.Level?.Name);
        Assert.Equal(expectedBots, match.BotCount);
        Assert.Equal(expectedDuration, match.Duration);
        Assert.Equal(expectedDifficulty, match.Difficulty?.Name);
        Assert.Equal(errors, log.Errors.Count());
    }

    /// <summary>
    /// With no lists to choose from, level and difficulty stay null, while the default duration of
    /// 180 does not depend on the configuration.
    /// </summary>
    [Fact]
    public void An_empty_configuration_leaves_the_match_without_level_or_difficulty_but_does_not_fail()
    {
        var match = new Model.Match();
        new QuickMatchSettings().ApplyTo(match, new GameConfig());

        Assert.Null(match.Level);
        Assert.Null(match.Difficulty);
        Assert.Equal(180f, match.Duration);
    }
}

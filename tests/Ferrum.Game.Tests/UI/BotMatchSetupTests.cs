/*
 * Drives the bot match setup panel through its sliders and map buttons and checks what it writes
 * into the shared match record and its captions. The constructor binds the match and config,
 * builds the panel with its labels and sliders, and connects each slider to the panel's handler.
 * Each test then calls Show, which brings the record into a valid state, before it presses or
 * slides. xUnit makes a new instance for each case, so no case sees another's match.
 */
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Injection;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Model;
using Ferrum.UI.Setup;
using Xunit;

namespace Ferrum.Game.Tests.UI;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// the constructor registers content resources.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class BotMatchSetupTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Duration is in seconds while the config's limits are in minutes, so 300 is shown as 5 min.
    /// </summary>
    private readonly Match _match = new() { BotCount = 5, Duration = 300f };
    private readonly GameConfig _config = new()
    {
        Levels = [new Level { Name = "One", Scene = "one" }, new Level { Name = "Two", Scene = "two" }, new Level { Name = "Three", Scene = "three" }],
        Difficulties = [new Difficulty { Name = "Easy", XPMultiplier = 0.75f }, new Difficulty { Name = "Normal", XPMultiplier = 1f }, new Difficulty { Name = "Hard", XPMultiplier = 1.5f }],
        MinBotCount = 1,
        MaxBotCount = 8,
        MinMatchDuration = 2,
        MaxMatchDuration = 20,
    };

    private readonly BotMatchSetupPanel _panel;

    public BotMatchSetupTests()
    {
        // the captions are the shipped English terms
        Content.ShippedContent.RegisterResources();
        var container = new Container();
        container.Bind(_match);
        container.Bind(_config);
        using (_host.World.BeginConstruction(container))
        {
            var root = Widgets.CreateCanvas(_host.World, "setup").SceneObject;
            _panel = root.AddComponent<BotMatchSetupPanel>();
            _panel.MapLabel = Label(root);
            _panel.DifficultyLevelLabel = Label(root);
            _panel.BotCountLabel = Label(root);
            _panel.TimeLimitLabel = Label(root);
            _panel.DifficultySlider = Slider(root, _panel.OnDifficultySliderValueChanged);
            _panel.BotCountSlider = Slider(root, _panel.OnBotCountSliderValueChanged);
            _panel.TimeLimitSlider = Slider(root, _panel.OnTimeLimitSliderValueChanged);
        }
    }

    private static Text Label(SceneObject root) => root.AddChild("label").AddComponent<Text>();

    /// <summary>
    /// The listener is what carries a new slider value to the panel: without it, setting Value in a
    /// test would leave the match record alone.
    /// </summary>
    private static Slider Slider(SceneObject root, Action<float> handler)
    {
        var slider = root.AddChild("slider").AddComponent<Slider>();
        slider.WholeNumbers = true;
        slider.OnValueChanged.AddListener(handler);
        return slider;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Every_showing_goes_back_to_the_first_level_and_the_second_to_last_difficulty()
    {
        _panel.Show(true);
        // The second to last of three difficulties is index 1, Normal, and its multiplier of 1
        // reads as 100% XP.
        Assert.Same(_config.Difficulties![1], _match.Difficulty);
        Assert.Equal("Difficulty: Normal (100% XP)", _panel.DifficultyLevelLabel!.Content);

        _panel.DifficultySlider!.Value = 2;
        Assert.Same(_config.Difficulties[2], _match.Difficulty);
        Assert.Equal("Difficulty: Hard (150% XP)", _panel.DifficultyLevelLabel.Content);
        _panel.OnNextMapBtnClick();
        _panel.OnNextMapBtnClick();
        Assert.Equal("Three", _match.Level!.Name);

        // Both choices have been moved off their defaults by now, so the second Show has something
        // to reset.
        _panel.Hide();
        _panel.Show(true);
        Assert.Same(_config.Difficulties[1], _match.Difficulty);
        Assert.Equal(1f, _panel.DifficultySlider.Value);
        Assert.Equal("One", _match.Level!.Name);
        Assert.Equal("One", _panel.MapLabel!.Content);
        // One press must lead to the second level, which shows that the panel's own position was
        // reset along with the caption.
        _panel.OnNextMapBtnClick();
        Assert.Equal("Two", _match.Level!.Name);
    }

    [Theory]
    [InlineData("next next next next", "Three")]
    [InlineData("previous", "One")]
    [InlineData("next previous previous", "One")]
    [InlineData("next next previous", "Two")]
    public void The_level_stepper_stops_at_both_ends(string presses, string level)
    {
        // Show starts at level One. Four presses of next on three levels end at Three, and
        // previous at One stays there, so the stepper does not wrap around.
        _panel.Show(true);
        foreach (var press in presses.Split(' '))
        {
            if (press == "next") _panel.OnNextMapBtnClick();
            else _panel.OnPreviousMapBtnClick();
        }
        Assert.Equal(level, _match.Level!.Name);
        Assert.Equal(level, _panel.MapLabel!.Content);
    }

    [Theory]
    [InlineData(20, 8, 300f, 5)]
    [InlineData(0, 1, 60f, 2)]
    [InlineData(5, 5, 30000f, 20)]
    public void Bot_count_and_time_limit_keep_the_record_clamped_into_range(int botsBefore, int botsShown, float secondsBefore, int minutesShown)
    {
        // The record is put out of range before Show, which has to correct it. 20 bots become the
        // maximum of 8, 60 s is 1 minute and rises to the minimum of 2, and 30000 s is 500 minutes
        // and drops to 20.
        _match.BotCount = botsBefore;
        _match.Duration = secondsBefore;
        _panel.Show(true);
        Assert.Equal(botsShown, _match.BotCount);
        Assert.Equal(botsShown, _panel.BotCountSlider!.Value);
        Assert.Equal($"Bots: {botsShown}", _panel.BotCountLabel!.Content);
        Assert.Equal(minutesShown * 60f, _match.Duration);
        Assert.Equal($"Time limit: {minutesShown} min", _panel.TimeLimitLabel!.Content);
    }
}

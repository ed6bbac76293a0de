using Ferrum.Engine.Injection;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Model;
using Ferrum.UI.Panels;

namespace Ferrum.UI.Setup;

/// <summary>
/// The match set-up screen: the level (stepped with previous and next, no wrap-around, with its
/// name and thumbnail), the bots' difficulty with what it means in numbers, the number of bots,
/// the time limit in minutes and friendly fire. Every control writes straight into the shared
/// match record. Each time the screen is shown the level and the difficulty return to their
/// defaults (the first level, the second-to-last difficulty), while the bot count and the time
/// limit keep what the record holds, clamped into the configured ranges.
/// </summary>
public sealed class BotMatchSetupPanel : PanelBase
{
    [Inject]
    private readonly GameConfig _gameConfig = null!;

    [Inject]
    private readonly Match _matchData = null!;

    private int _levelIndex;

    public Text? MapLabel { get; set; }

    public RawImage? MapThumb { get; set; }

    public Text? DifficultyLevelLabel { get; set; }

    /// <summary>What the difficulty means: reaction time, aim lag and healing, in numbers.</summary>
    public Text? DifficultyDetailsLabel { get; set; }

    public Text? BotCountLabel { get; set; }

    public Text? TimeLimitLabel { get; set; }

    /// <summary>The chosen mode's name (chosen on the screen before).</summary>
    public Text? ModeLabel { get; set; }

    public Slider? DifficultySlider { get; set; }

    public Slider? BotCountSlider { get; set; }

    public Slider? TimeLimitSlider { get; set; }

    public Toggle? FriendlyFireToggle { get; set; }

    /// <summary>The previous and next level buttons (switched off at the ends).</summary>
    public Button? PreviousMapButton { get; set; }

    public Button? NextMapButton { get; set; }

    /// <summary>Index of the selected level in the configuration.</summary>
    public int LevelIndex => _levelIndex;

    private Level[] Levels => _gameConfig.Levels ?? [];

    private Difficulty[] Difficulties => _gameConfig.Difficulties ?? [];

    /// <summary>Selects a level: the record, the name and the thumbnail.</summary>
    public Level SelectedLevel
    {
        set
        {
            _matchData.Level = value;
            if (MapLabel is not null) MapLabel.Content = value.Name ?? "";
            if (MapThumb is not null) MapThumb.Texture = value.Icon;
            if (PreviousMapButton is not null) PreviousMapButton.Interactable = _levelIndex > 0;
            if (NextMapButton is not null) NextMapButton.Interactable = _levelIndex < Levels.Length - 1;
        }
    }

    /// <summary>Steps to the next level (staying on the last) and returns it.</summary>
    public Level NextLevel
    {
        get
        {
            _levelIndex = Math.Min(_levelIndex + 1, Levels.Length - 1);
            return Levels[_levelIndex];
        }
    }

    /// <summary>Steps to the previous level (staying on the first) and returns it.</summary>
    public Level PreviousLevel
    {
        get
        {
            _levelIndex = Math.Max(_levelIndex - 1, 0);
            return Levels[_levelIndex];
        }
    }

    protected override void OnShow()
    {
        var levels = Levels;
        var difficulties = Difficulties;
        // read before the sliders get their ranges: a range change moves a slider and tells its handler
        var botCount = _matchData.BotCount;
        var minutes = _matchData.Duration / 60f;

        _levelIndex = 0;
        if (levels.Length > 0) SelectedLevel = levels[0];
        else Log.Error("The configuration has no levels to choose from");
        var defaultDifficulty = Math.Max(0, difficulties.Length - 2);
        _matchData.Difficulty = difficulties.Length > 0 ? difficulties[defaultDifficulty] : null;
        SetRange(DifficultySlider, 0, Math.Max(0, difficulties.Length - 1));
        SetRange(BotCountSlider, _gameConfig.MinBotCount, _gameConfig.MaxBotCount);
        SetRange(TimeLimitSlider, _gameConfig.MinMatchDuration, _gameConfig.MaxMatchDuration);

        RefreshSlider(DifficultySlider, difficulties.Length - 2);
        RefreshSlider(BotCountSlider, botCount);
        RefreshSlider(TimeLimitSlider, minutes);
        if (FriendlyFireToggle is not null) FriendlyFireToggle.IsOn = _matchData.FriendlyFire;
        if (ModeLabel is not null) ModeLabel.Content = Localization.Current.GetTerm(ModeTerm(_matchData.Mode));
    }

    /// <summary>The term naming a mode ("mode_dm", …).</summary>
    public static string ModeTerm(MatchMode mode) => mode switch
    {
        MatchMode.TDM => "mode_tdm",
        MatchMode.CTF => "mode_ctf",
        MatchMode.LMS => "mode_lms",
        _ => "mode_dm",
    };

    private static void SetRange(Slider? slider, float min, float max)
    {
        if (slider is null) return;
        // the maximum first when the range grows upward, so the minimum never passes it
        if (min > slider.MaxValue)
        {
            slider.MaxValue = Math.Max(min, max);
            slider.MinValue = min;
        }
        else
        {
            slider.MinValue = min;
            slider.MaxValue = Math.Max(min, max);
        }
    }

    // sets the value (clamped by the slider) and tells the handler even when nothing changed,
    // so captions and the record are right every time the screen shows
    private static void RefreshSlider(Slider? slider, float value)
    {
        if (slider is null) return;
        slider.SetValueWithoutNotify(value);
        slider.OnValueChanged.Invoke(slider.Value);
    }

    public void OnNextMapBtnClick()
    {
        if (Levels.Length == 0) return;
        SelectedLevel = NextLevel;
    }

    public void OnPreviousMapBtnClick()
    {
        if (Levels.Length == 0) return;
        SelectedLevel = PreviousLevel;
    }

    public void OnDifficultySliderValueChanged(float value)
    {
        var difficulties = Difficulties;
        if (difficulties.Length == 0) return;
        var difficulty = difficulties[Math.Clamp((int)value, 0, difficulties.Length - 1)];
        _matchData.Difficulty = difficulty;
        var terms = Localization.Current;
        // what the duels measured, where they were fought: how often a player wins, how soon the bot fires
        var measured = difficulty.DuelFigures is { Duels: > 0 } figures ? figures : null;
        if (DifficultyLevelLabel is not null)
        {
            DifficultyLevelLabel.Content = measured is null
                ? terms.Format("difficulty", difficulty.Name, difficulty.XPMultiplier * 100f)
                : terms.Format("difficulty_measured", difficulty.Name, difficulty.XPMultiplier * 100f, measured.WinRate * 100f);
        }
        if (DifficultyDetailsLabel is not null)
        {
            var details = terms.Format("difficulty_details",
                difficulty.MinBotReactionTime, difficulty.MaxBotReactionTime, difficulty.BotAimDamping, difficulty.BotHealthRegenerationDelay);
            if (measured is { ReactionMs: >= 0f }) details += "\n" + terms.Format("difficulty_first_shot", measured.Duels, measured.ReactionMs / 1000f);
            DifficultyDetailsLabel.Content = details;
        }
    }

    public void OnBotCountSliderValueChanged(float value)
    {
        if (BotCountLabel is not null) BotCountLabel.Content = Localization.Current.Format("bot_count", value);
        _matchData.BotCount = (int)value;
    }

    public void OnTimeLimitSliderValueChanged(float value)
    {
        if (TimeLimitLabel is not null) TimeLimitLabel.Content = Localization.Current.Format("time_limit", (int)value);
        _matchData.Duration = value * 60f;
    }

    public void OnFrienflyFireToggle(bool isEnabled) => _matchData.FriendlyFire = isEnabled;
}

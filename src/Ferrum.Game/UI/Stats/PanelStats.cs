using System.Globalization;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Injection;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Model;
using Ferrum.Online;
using Ferrum.Online.Recording;
using Ferrum.UI.Panels;

namespace Ferrum.UI.Stats;

/// <summary>
/// The statistics screen, after every match and from the menu: the rank with its insignia, the
/// level and the progress toward the next rank, and three rows (experience, kills, deaths) of the
/// lifetime total against the last match, each total counting up from before the match to now;
/// then the kill/death ratios, coloured from red to green, and the favourite weapons. Under the
/// rows, a chart of the last match (see <see cref="MatchChart"/>). It reads the profile and
/// writes nothing.
/// </summary>
public sealed class PanelStats : PanelBase
{
    /// <summary>How long each total takes to count up (nominally: at most one number a frame).</summary>
    public const float CountUpSeconds = 1f;

    public static readonly Color KillsColor = new(0f, 1f, 0f, 1f);
    public static readonly Color DeathsColor = new(1f, 0f, 0f, 1f);

    [Inject]
    private readonly Model.Player _playerData = null!;

    [Inject]
    private readonly GameConfig _gameConfig = null!;

    private bool _looked;
    private Image? _xpProgress;
    private Text? _progressDescriptionLabel;
    private Text? _levelLabel;
    private Text? _rankLabel;
    private Image? _rankIcon;
    private Text? _totalXPLabel;
    private Text? _totalKillsLabel;
    private Text? _totalDeathsLabel;
    private Text? _totalKDLabel;
    private Image? _totalFavouriteWeaponIcon;
    private Text? _lastMatchXPLabel;
    private Text? _lastMatchKillsLabel;
    private Text? _lastMatchDeathsLabel;
    private Text? _lastMatchKDLabel;
    private Image? _lastMatchFavouriteWeaponIcon;

    /// <summary>Shown when a video of the match was recorded; authored switched off.</summary>
    public SceneObject? ReplayContainer { get; set; }

    /// <summary>The chart of the last match under the rows, if the layout has one.</summary>
    public MatchChart? Chart { get; set; }

    /// <summary>"Play again", shown once a match has been played in this run.</summary>
    public Button? PlayAgainButton { get; set; }

    /// <summary>Whether this device can record the game.</summary>
    public bool IsRecordingSupported => _recorder?.IsReadyForRecording ?? false;

    private IVideoRecorder? _recorder;
    private Action? _onRecordingStopped;

    protected override void OnFirstFrame()
    {
        LookUp();
        _recorder = SideServices.Of(SceneObject).Recorder;
        _onRecordingStopped = OnRecordingStopped;
        _recorder.RecordingStopped += _onRecordingStopped;
    }

    protected override void OnDestroy()
    {
        if (_recorder is not null && _onRecordingStopped is not null) _recorder.RecordingStopped -= _onRecordingStopped;
        base.OnDestroy();
    }

    private void LookUp()
    {
        if (_looked) return;
        _looked = true;
        _xpProgress = this.FindComponentWithTag<Image>(R.Tags.Progress);
        _progressDescriptionLabel = this.FindComponentWithTag<Text>(R.Tags.ProgressDescription);
        _levelLabel = this.FindComponentWithTag<Text>(R.Tags.Level);
        _rankLabel = this.FindComponentWithTag<Text>(R.Tags.Rank);
        _rankIcon = this.FindComponentWithTag<Image>(R.Tags.RankIcon);
        _totalXPLabel = this.FindComponentWithTag<Text>(R.Tags.UILabelTotalXP);
        _totalKillsLabel = this.FindComponentWithTag<Text>(R.Tags.UILabelTotalKills);
        _totalDeathsLabel = this.FindComponentWithTag<Text>(R.Tags.UILabelTotalDeaths);
        _totalKDLabel = this.FindComponentWithTag<Text>(R.Tags.UILabelTotalKDRatio);
        _totalFavouriteWeaponIcon = this.FindComponentWithTag<Image>(R.Tags.UIImageTotalFavWeapon);
        _lastMatchXPLabel = this.FindComponentWithTag<Text>(R.Tags.UILabelLastMatchXP);
        _lastMatchKillsLabel = this.FindComponentWithTag<Text>(R.Tags.UILabelLastMatchKills);
        _lastMatchDeathsLabel = this.FindComponentWithTag<Text>(R.Tags.UILabelLastMatchDeaths);
        _lastMatchKDLabel = this.FindComponentWithTag<Text>(R.Tags.UILabelLastMatchKDRatio);
        _lastMatchFavouriteWeaponIcon = this.FindComponentWithTag<Image>(R.Tags.UIImageLastMatchFavWeapon);
    }

    /// <summary>The recorder finished a video of the match: the replay controls appear (where recording works).</summary>
    public void OnRecordingStopped()
    {
        if (IsRecordingSupported) ReplayContainer?.SetActive(true);
    }

    /// <summary>Among the ranks reached by <paramref name="xp"/>, the highest (the last in the folder on equal thresholds).</summary>
    public static Rank? GetCurrentRank(int xp) => Ranks.Current(xp);

    /// <summary>The first rank above <paramref name="xp"/>; null at the top.</summary>
    public static Rank? GetNextRank(int xp) => Ranks.Next(xp);

    protected override void OnShow()
    {
        LookUp();
        var statistics = _playerData.Statistics;
        var total = statistics?.TotalScore ?? new Score();
        var last = statistics?.LastMatchScore ?? new Score();
        var xp = total.XP;

        var totalFavourite = FavouriteWeapon(statistics?.TotalWeaponUsageTime);
        var lastFavourite = FavouriteWeapon(statistics?.LastMatchUsageTime);
        var current = GetCurrentRank(xp);
        var next = GetNextRank(xp);

        StartSequence(SetSummaryRow(_totalXPLabel, total.XP, _lastMatchXPLabel, last.XP, CountUpSeconds, Color.White));
        StartSequence(SetSummaryRow(_totalKillsLabel, total.Kills, _lastMatchKillsLabel, last.Kills, CountUpSeconds, KillsColor));
        StartSequence(SetSummaryRow(_totalDeathsLabel, total.Deaths, _lastMatchDeathsLabel, last.Deaths, CountUpSeconds, DeathsColor));

        var terms = Localization.Current;
        if (_xpProgress is not null) _xpProgress.FillAmount = ProgressFill(xp, current, next);
        if (_progressDescriptionLabel is not null)
        {
            // at the top rank there is nothing left to reach
            _progressDescriptionLabel.Content = next is null ? terms.GetTerm("max_rank") : terms.Format("xp_to_next_level", next.XPThreshold - xp);
        }
        if (_rankIcon is not null)
        {
            _rankIcon.Sprite = current?.Icon;
            _rankIcon.Enabled = current?.Icon is not null;
            _rankIcon.SetNativeSize();
        }
        if (_levelLabel is not null) _levelLabel.Content = terms.Format("level", statistics?.Level ?? 0);
        if (_rankLabel is not null) _rankLabel.Content = terms.Format("rank", current is null ? "" : Progression.ProgressionTexts.Name(current));
        ShowRatio(_totalKDLabel, total.Kills, total.Deaths);
        ShowWeaponIcon(_totalFavouriteWeaponIcon, totalFavourite);
        ShowRatio(_lastMatchKDLabel, last.Kills, last.Deaths);
        ShowWeaponIcon(_lastMatchFavouriteWeaponIcon, lastFavourite);
        var timeline = World.Service<MatchTimeline>();
        Chart?.Show(timeline, statistics?.LastMatchUsageTime, _gameConfig);
        PlayAgainButton?.SceneObject.SetActive(timeline.HasMatch);
    }

    /// <summary>1 − (next − xp) / (next − current); full at the top rank.</summary>
    public static float ProgressFill(int xp, Rank? current, Rank? next)
    {
        if (next is null) return 1f;
        float from = current?.XPThreshold ?? 0;
        var span = next.XPThreshold - from;
        return span > 0f ? 1f - (next.XPThreshold - xp) / span : 1f;
    }

    /// <summary>The weapon held longest; on equal times the one recorded first; null for none.</summary>
    public static string? FavouriteWeapon(Dictionary<string, int>? usage)
    {
        if (usage is null) return null;
        string? best = null;
        var bestTime = int.MinValue;
        // a dictionary that was only added to enumerates in the order of adding
        foreach (var (id, time) in usage)
        {
            if (time <= bestTime) continue;
            best = id;
            bestTime = time;
        }
        return best;
    }

    /// <summary>Kills ÷ deaths (a death count of 0 counts as 1).</summary>
    public static float Ratio(int kills, int deaths) => kills / (float)(deaths == 0 ? 1 : deaths);

    /// <summary>Red at 0, green at 1 and above, an even blend at 0.5.</summary>
    public static Color RatioColor(float ratio) => Color.Lerp(DeathsColor, KillsColor, MathEx.Clamp01(ratio));

    /// <summary>The colour of a last-match number: white below 10, <paramref name="lerpColor"/> from 10 on.</summary>
    public static Color LastMatchColor(long value, Color lerpColor) => Color.Lerp(Color.White, lerpColor, MathEx.Clamp01(value / 10));

    private static void ShowRatio(Text? label, int kills, int deaths)
    {
        if (label is null) return;
        var ratio = Ratio(kills, deaths);
        label.Content = string.Format(CultureInfo.InvariantCulture, "{0:0.00}", ratio);
        label.Color = RatioColor(ratio);
    }

    private void ShowWeaponIcon(Image? image, string? weaponId)
    {
        if (image is null) return;
        Sprite? icon = null;
        if (weaponId is not null)
        {
            foreach (var weapon in _gameConfig.Weapons ?? [])
            {
                if (weapon.Id != weaponId) continue;
                icon = weapon.Icon;
                break;
            }
        }
        image.Sprite = icon;
        image.Enabled = icon is not null;
    }

    /// <summary>
    /// One row: the last match's number at once (white below 10, <paramref name="lerpColor"/> from
    /// 10), and the total counting up from its value before the match, a number every
    /// <paramref name="duration"/> ÷ last-match value seconds.
    /// </summary>
    public IEnumerator<Wait> SetSummaryRow(Text? totalLabel, long totalValue, Text? lastMatchLabel, long lastMatchValue, float duration, Color lerpColor)
    {
        var step = duration / lastMatchValue;
        if (lastMatchLabel is not null)
        {
            lastMatchLabel.SetFormatted("{0}", Shown(lastMatchValue));
            lastMatchLabel.Color = LastMatchColor(lastMatchValue, lerpColor);
        }
        // nothing was added: the total stands as it is
        if (lastMatchValue <= 0)
        {
            totalLabel?.SetFormatted("{0}", Shown(totalValue));
            yield break;
        }
        for (var v = totalValue - lastMatchValue; v <= totalValue; v++)
        {
            totalLabel?.SetFormatted("{0}", Shown(v));
            yield return Wait.Seconds(step);
        }
    }

    private static int Shown(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}

/*
 * Shows rank and level figures by listening to the Toggled event of the panel found through
 * GetComponentInParent and redrawing from the player's statistics when that panel becomes visible.
 * Rank lookup and bar fill come from PanelStats' static methods, so both displays follow the same
 * rules. Between toggles the widgets keep their old values unless Refresh is called.
 */
using Ferrum.Engine.Injection;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.UI.Panels;

namespace Ferrum.UI.Stats;

/// <summary>
/// The player's standing in a corner of the main menu: the rank's insignia and name, the level,
/// and a thin bar of the way to the next rank. Filled again every time its panel is shown.
/// </summary>
public sealed class ProfileBadge : Behaviour
{
    [Inject]
    private readonly Model.Player _playerData = null!;

    private PanelBase? _panel;
    /// <summary>
    /// Holds the delegate so that OnDestroy removes the same instance that OnCreate added.
    /// </summary>
    private ToggledHandler? _onToggled;

    public Image? RankIcon { get; set; }

    public Text? RankLabel { get; set; }

    public Text? LevelLabel { get; set; }

    public Image? Progress { get; set; }

    protected override void OnCreate()
    {
        _panel = GetComponentInParent<PanelBase>();
        // Without a panel nothing is subscribed, and only a direct Refresh call fills the badge.
        if (_panel is null) return;
        _onToggled = (_, e) =>
        {
            if (e.Panel.IsVisible) Refresh();
        };
        _panel.Toggled += _onToggled;
    }

    protected override void OnDestroy()
    {
        if (_panel is { IsAlive: true } && _onToggled is not null) _panel.Toggled -= _onToggled;
    }

    public void Refresh()
    {
        // Missing statistics count as 0 XP.
        var xp = _playerData.Statistics?.TotalScore?.XP ?? 0;
        var current = PanelStats.GetCurrentRank(xp);
        var next = PanelStats.GetNextRank(xp);
        var terms = Localization.Current;
        if (RankIcon is not null)
        {
            RankIcon.Sprite = current?.Icon;
            RankIcon.Enabled = current?.Icon is not null;
        }
        if (RankLabel is not null) RankLabel.Content = current is null ? "" : Progression.ProgressionTexts.Name(current);
        if (LevelLabel is not null)
        {
            LevelLabel.Content = next is null
                ? terms.Format("level", _playerData.Statistics?.Level ?? 0)
                : terms.Format("level", _playerData.Statistics?.Level ?? 0) + "  ·  " + terms.Format("xp_to_next_level", next.XPThreshold - xp);
        }
        // With ranks at 100 and 300 and 150 XP, the fill is 1 − 150/200 = 0.25.
        if (Progress is not null) Progress.FillAmount = PanelStats.ProgressFill(xp, current, next);
    }
}

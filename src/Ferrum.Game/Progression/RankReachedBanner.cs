using Ferrum.Engine.Injection;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Model;
using Ferrum.UI.Panels;

namespace Ferrum.Progression;

/// <summary>
/// On the end-of-match screen: the new rank with its insignia when the match just played lifted
/// the player's lifetime experience into a higher rank; switched off otherwise. Looks at the
/// profile each time its panel is shown (after the match was folded into it).
/// </summary>
public sealed class RankReachedBanner : Behaviour
{
    [Inject] private readonly Model.Player? _playerData = null;

    private PanelBase? _panel;
    private ToggledHandler? _onToggled;

    /// <summary>The line that names the rank ("rank_reached").</summary>
    public Text? Label { get; set; }

    /// <summary>The image that shows the rank's insignia.</summary>
    public Image? Insignia { get; set; }

    /// <summary>The child object switched on while there is a rank to announce.</summary>
    public SceneObject? Content { get; set; }

    /// <summary>The rank announced, or null.</summary>
    public Rank? Shown { get; private set; }

    protected override void OnCreate()
    {
        _panel = SceneObject.GetComponentInParent<PanelBase>();
        _onToggled = OnToggled;
        if (_panel is not null) _panel.Toggled += _onToggled;
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDestroy()
    {
        if (_panel is not null && _onToggled is not null) _panel.Toggled -= _onToggled;
    }

    private void OnToggled(SceneObject sender, ToggledEventArgs e)
    {
        if (e.Panel.IsVisible) Refresh();
    }

    /// <summary>Reads the profile again and shows or hides the announcement.</summary>
    public void Refresh()
    {
        var statistics = _playerData?.Statistics;
        Shown = statistics?.TotalScore is { } total && statistics.LastMatchScore is { } last
            ? AnnounceRankAction.RankReached(total.XP - last.XP, total.XP)
            : null;
        Content?.SetActive(Shown is not null);
        if (Shown is null) return;
        if (Label is not null) Label.Content = Localization.Current.Format("rank_reached", ProgressionTexts.Name(Shown));
        if (Insignia is not null) Insignia.Sprite = Shown.Icon;
    }
}

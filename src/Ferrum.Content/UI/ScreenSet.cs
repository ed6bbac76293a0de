using Ferrum.Engine.UI;
using Ferrum.UI.Hud;
using Ferrum.UI.Panels;
using Ferrum.UI.Setup;
using Ferrum.UI.Stats;

namespace Ferrum.Content.UI;

/// <summary>The game's screens, as <see cref="GameScreens.Build"/> made them.</summary>
public sealed record ScreenSet(
    Canvas Canvas,
    MatchHud Hud,
    PanelHUD HudPanel,
    MatchPause Pause,
    PanelSplash Splash,
    PanelMainMenu MainMenu,
    PanelSelectMatchMode SelectMode,
    BotMatchSetupPanel Setup,
    PanelLoading Loading,
    PanelMessageBox MessageBox,
    PanelAbout About,
    PanelGameOver GameOver,
    PanelScores Scores,
    PanelStats Statistics,
    PanelBase PauseMenu,
    Ferrum.UI.Settings.PanelSettings Settings)
{
    /// <summary>Loadout, customisation, achievements and spectating.</summary>
    public LoadoutScreens? Player { get; init; }
}

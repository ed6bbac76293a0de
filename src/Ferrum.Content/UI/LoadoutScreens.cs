using Ferrum.Content.UI.Screens;
using Ferrum.Engine.Scene;
using Ferrum.UI.Loadout;
using Ferrum.UI.Panels;
using Ferrum.UI.Spectating;

namespace Ferrum.Content.UI;

/// <summary>The player's own screens: loadout, armour and camouflage, achievements, and spectating over the HUD.</summary>
public sealed record LoadoutScreens(LoadoutScreen.Parts Loadout, CustomiseScreen.Parts Customise, AchievementsListView Achievements, PanelSpectating Spectating)
{
    public static LoadoutScreens Build(SceneObject canvas, PanelBase hud) =>
        new(LoadoutScreen.Build(canvas), CustomiseScreen.Build(canvas), AchievementsScreen.Build(canvas), SpectatingScreen.Build(canvas, hud));
}

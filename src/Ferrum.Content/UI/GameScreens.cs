using Ferrum.Content.UI.Screens;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Animation;
using Ferrum.Engine.Injection;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.UI.Hud;

namespace Ferrum.Content.UI;

/// <summary>
/// Makes every screen of the game on one canvas above the match HUD, kept across scene loads:
/// splash, main menu, mode choice, set-up, loading, message box, about, results, the in-match
/// scoreboard, statistics and the pause menu, and turns the match HUD into a panel of its own.
/// Panels are injected from the container before they start.
/// </summary>
public static class GameScreens
{
    /// <summary>Above the HUD (10) and the on-screen sticks (20).</summary>
    public const int CanvasOrder = 30;

    public static ScreenSet Build(World world, Container container, string version)
    {
        using (world.BeginConstruction(container))
        {
            // made inside the construction, so the panel's parts are all set before any of them starts
            var hud = MatchHud.Create(world);
            world.Scenes.KeepAcrossLoads(hud.Canvas.SceneObject);
            world.Scenes.KeepAcrossLoads(hud.OnScreenControls!);
            var canvas = Widgets.CreateCanvas(world, "Screens", CanvasOrder);
            // the screens are laid out for 1280x720 units: any window shape keeps at least that
            canvas.ScaleMode = CanvasScaleMode.Expand;
            world.Scenes.KeepAcrossLoads(canvas.SceneObject);
            var root = canvas.SceneObject;

            var hudRoot = hud.Canvas.SceneObject;
            hudRoot.Tag = R.Tags.UIPanelHUD;
            hudRoot.AddComponent<CanvasGroup>();
            var hudAnimator = hudRoot.AddComponent<Animator>();
            hudAnimator.RuntimeController = PanelAnimation.Controller;
            hudAnimator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
            hudRoot.AddComponent<NavigationScope>();
            var pause = hudRoot.AddComponent<MatchPause>();
            pause.Label = hud.MessageLabel;
            var hudPanel = hudRoot.AddComponent<PanelHUD>();
            hudPanel.Pause = pause;
            hudPanel.OnScreenControls = hud.OnScreenControls;

            var scores = ScoresScreen.Build(root);
            hudPanel.Scores = scores;
            var settingsPanel = SettingsScreen.Build(root);
            var pauseMenu = PauseScreen.Build(root, pause, settingsPanel);
            var gameOver = GameOverScreen.Build(root);
            var stats = StatsScreen.Build(root);
            var mainMenu = MainMenuScreen.Build(root);
            var selectMode = ModeScreen.Build(root);
            var setup = SetupScreen.Build(root);
            var about = AboutScreen.Build(root, version);
            var player = LoadoutScreens.Build(root, hudPanel);
            var loading = LoadingScreen.Build(root);
            var messageBox = MessageBoxScreen.Build(root);
            var splash = SplashScreen.Build(root);
            return new ScreenSet(canvas, hud, hudPanel, pause, splash, mainMenu, selectMode, setup, loading, messageBox, about, gameOver, scores, stats, pauseMenu, settingsPanel)
            {
                Player = player,
            };
        }
    }
}

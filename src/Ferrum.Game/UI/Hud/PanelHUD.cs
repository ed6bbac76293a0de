using Ferrum.Data.Catalogue;
using Ferrum.Engine.Input;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Flow;
using Ferrum.Player;
using Ferrum.UI.Panels;

namespace Ferrum.UI.Hud;

/// <summary>
/// The match's heads-up display as a panel. Shown, it puts the camera on the local player (who
/// joins after the bots, so the panel keeps looking for it while the camera has no target), and
/// every frame it keeps the crosshair on the player's aim point; Esc or a pad's Start opens the
/// pause menu, and Tab or a pad's Back held shows the scoreboard.
/// </summary>
public sealed class PanelHUD : PanelBase
{
    private RectTransform? _crosshair;
    private bool _crosshairPlacesItself;

    /// <summary>The scoreboard shown while Tab (or Back) is held.</summary>
    public PanelBase? Scores { get; set; }

    public MatchPause? Pause { get; set; }

    /// <summary>The on-screen sticks and buttons, there only while the HUD is.</summary>
    public SceneObject? OnScreenControls { get; set; }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (GetComponent<NavigationScope>() is { } scope)
        {
            scope.OnCancel.AddListener(OpenPauseMenu);
            scope.OnMenu.AddListener(OpenPauseMenu);
        }
    }

    private void OpenPauseMenu() => Pause?.OpenMenu();

    // not in the creation hook: the sticks find their rings as they are made, which a switched-off tree hides
    protected override void OnFirstFrame()
    {
        if (!IsVisible) OnScreenControls?.SetActive(false);
        _crosshair = this.FindComponentWithTag<RectTransform>(R.Tags.Crosshair);
        // the HUD's own crosshair keeps clear of the panels on its line of fire itself
        _crosshairPlacesItself = _crosshair?.SceneObject.GetComponent<Crosshair>() is not null;
    }

    protected override void OnShow()
    {
        OnScreenControls?.SetActive(true);
        // back from following somebody else: the player's own view (a soldier left standing by the
        // last match is switched off, and the new one is looked for every frame)
        var camera = CameraController.Instance;
        if (camera is not null && LocalPlayerController.Instance is { Enabled: true } local && local.SceneObject.ActiveInHierarchy) camera.Target = local;
        FollowLocalPlayer();
    }

    protected override void OnHide()
    {
        Scores?.Hide();
        Pause?.Clear();
        OnScreenControls?.SetActive(false);
    }

    protected override void OnAfterFrame()
    {
        if (!IsVisible) return;
        FollowLocalPlayer();
        PlaceCrosshair();
        HoldScores();
    }

    // without a local player the crosshair stays where it was
    private void PlaceCrosshair()
    {
        if (_crosshair is null || _crosshairPlacesItself || LocalPlayerController.Instance is not { } local) return;
        if (ScreenProjection.WorldToScreenPoint(local.AimPoint, out var screen)) _crosshair.Position = screen;
    }

    private static void FollowLocalPlayer()
    {
        var camera = CameraController.Instance;
        var local = LocalPlayerController.Instance;
        if (camera is null || local is null || camera.Target is not null) return;
        if (local.SceneObject.ActiveInHierarchy) camera.Target = local;
    }

    private void HoldScores()
    {
        if (Scores is null) return;
        var devices = World.Service<InputManager>().Devices;
        var held = devices.IsKeyDown(Key.Tab);
        for (var i = 0; i < InputDeviceState.MaxGamePads && !held; i++)
        {
            var pad = devices.GamePad(i);
            held = pad.Connected && pad.IsDown(GamePadButton.Back);
        }
        // not over the pause menu, which has the keys then
        held &= Pause is null || !Pause.IsMenuOpen;
        if (held && !Scores.IsVisible) Scores.Show(false);
        else if (!held && Scores.IsVisible) Scores.Hide();
    }
}

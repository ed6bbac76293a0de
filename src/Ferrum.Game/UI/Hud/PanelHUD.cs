using Ferrum.Engine.Input;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Flow;
using Ferrum.Player;
using Ferrum.UI.Panels;

namespace Ferrum.UI.Hud;

/// <summary>
/// The match's heads-up display as a panel. While it is shown the camera follows the local player
/// (who joins after the bots, so the panel keeps looking for it), Esc or a pad's Start opens the
/// pause menu, and Tab or a pad's Back held shows the scoreboard.
/// </summary>
public sealed class PanelHUD : PanelBase
{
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
    }

    protected override void OnShow()
    {
        OnScreenControls?.SetActive(true);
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
        HoldScores();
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

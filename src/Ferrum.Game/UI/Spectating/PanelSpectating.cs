using Ferrum.Engine.Input;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Flow;
using Ferrum.Input;
using Ferrum.Player;
using Ferrum.UI.Panels;

namespace Ferrum.UI.Spectating;

/// <summary>
/// Shown over the HUD while the local player is down: the camera follows one of the living and
/// the caption says whom; the two arrow buttons (or the weapon keys, a pad's bumpers) go to the
/// next or the previous of them, round the list in both directions. It opens on the survivor
/// nearest to where the player fell (usually the killer) and, in last man standing, keeps up with
/// whomever the camera's own rule moves on to; it goes again when the player spawns, and the
/// camera returns to the player.
/// </summary>
public sealed class PanelSpectating : PanelBase
{
    private int _currentIndex;
    private Controller? _followed;
    private KilledHandler? _onKilled;
    private SpawnedHandler? _onSpawned;

    /// <summary>Shows whom the camera follows.</summary>
    public Text? Label { get; set; }

    /// <summary>Names the keys that step to the previous and the next soldier (the weapon keys, as bound).</summary>
    public Text? Hint { get; set; }

    /// <summary>The HUD this panel belongs over; it shows only while that does (optional).</summary>
    public PanelBase? Hud { get; set; }

    public int CurrentIndex => _currentIndex;

    /// <summary>The combatant the panel last pointed the camera at.</summary>
    public Controller? Followed => _followed;

    /// <summary>The living combatants, in the registry's order, as a fresh array.</summary>
    public static Controller[] Players
    {
        get
        {
            var all = Controller.Players;
            var count = 0;
            for (var i = 0; i < all.Count; i++)
            {
                if (all[i].Health > 0f) count++;
            }
            var living = new Controller[count];
            var n = 0;
            for (var i = 0; i < all.Count; i++)
            {
                if (all[i].Health > 0f) living[n++] = all[i];
            }
            return living;
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        _onKilled = OnPlayerKilled;
        _onSpawned = OnPlayerSpawned;
        Controller.Killed += _onKilled;
        Controller.Spawned += _onSpawned;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_onKilled is not null) Controller.Killed -= _onKilled;
        if (_onSpawned is not null) Controller.Spawned -= _onSpawned;
    }

    private void OnPlayerKilled(SceneObject sender, KilledEventArgs e)
    {
        if (e.Player is not LocalPlayerController || (Hud is not null && !Hud.IsVisible)) return;
        Show(false);
    }

    private void OnPlayerSpawned(SceneObject sender, SpawnedEventArgs e)
    {
        if (e.Player is not LocalPlayerController local || !IsVisible) return;
        Hide();
        if (CameraController.Instance is { } camera) camera.Target = local;
    }

    protected override void OnShow()
    {
        ShowHint();
        StartFromNearest();
        UpdateTarget();
    }

    protected override void OnHide() => _followed = null;

    public void OnNextPlayerBtnClick()
    {
        FindFollowed();
        _currentIndex++;
        UpdateTarget();
    }

    public void OnPreviousPlayerBtnClick()
    {
        FindFollowed();
        _currentIndex--;
        UpdateTarget();
    }

    // others may have fallen since the last press: step from where the one followed now stands in
    // the list, so a press always moves on (a fallen one's index is kept, and the list wraps past it)
    private void FindFollowed()
    {
        if (_followed is null || !(_followed.Health > 0f)) return;
        var index = Array.IndexOf(Players, _followed);
        if (index >= 0) _currentIndex = index;
    }

    /// <summary>Points the camera at the living combatant at the current index, wrapping the index round the list.</summary>
    public void UpdateTarget()
    {
        if (!IsVisible) return;
        var players = Players;
        if (players.Length == 0) return;
        if (_currentIndex < 0) _currentIndex = players.Length - 1;
        if (_currentIndex >= players.Length) _currentIndex = 0;
        Follow(players[_currentIndex]);
    }

    private void Follow(Controller player)
    {
        _followed = player;
        if (Label is not null) Label.Content = Localization.Current.Format("following", player.PlayerName);
        if (CameraController.Instance is { } camera) camera.Target = player;
    }

    // the weapon keys step through the soldiers, so the hint names them as the player bound them
    private void ShowHint()
    {
        if (Hint is null) return;
        var bindings = World.Service<ControlBindings>();
        Hint.Content = Localization.Current.Format("spectating_hint",
            KeyName(bindings, InputActions.PreviousWeapon), KeyName(bindings, InputActions.NextWeapon));
    }

    private static string KeyName(ControlBindings bindings, string action)
    {
        var slots = ControlBindings.KeyboardSlots;
        for (var i = 0; i < slots.Count; i++)
        {
            if (slots[i].Action == action) return BindingCode.Name(BindingDevice.KeyboardAndMouse, bindings.CodeOf(BindingDevice.KeyboardAndMouse, i));
        }
        return "?";
    }

    // the one the camera already watches (the last-man-standing rule's choice), else the one nearest the fallen player
    private void StartFromNearest()
    {
        var local = LocalPlayerController.Instance;
        var target = CameraController.Instance?.Target;
        Controller? start = target is not null && target != local && target.Health > 0f ? target : null;
        if (start is null && local is not null) start = Survivors.Nearest(local.Transform.Position, local);
        if (start is null) return;
        var index = Array.IndexOf(Players, start);
        if (index >= 0) _currentIndex = index;
    }

    protected override void OnUpdate()
    {
        if (!IsVisible) return;
        var input = World.Service<InputManager>().GetPlayer(0);
        if (input.GetButtonDown(InputActions.NextWeapon)) OnNextPlayerBtnClick();
        else if (input.GetButtonDown(InputActions.PreviousWeapon)) OnPreviousPlayerBtnClick();
    }

    protected override void OnAfterFrame()
    {
        if (!IsVisible) return;
        // the camera's own rule moved on (the one followed fell in last man standing): say whom it follows now
        var target = CameraController.Instance?.Target;
        if (target is null || target == _followed || target == LocalPlayerController.Instance || !(target.Health > 0f)) return;
        var index = Array.IndexOf(Players, target);
        if (index < 0) return;
        _currentIndex = index;
        Follow(target);
    }
}

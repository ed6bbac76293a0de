using Ferrum.Data.Catalogue;
using Ferrum.Engine.Input;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Flow;
using Ferrum.UI.Panels;

namespace Ferrum.UI.Hud;

/// <summary>
/// Stops the match for the player: P freezes it where it stands (and P again lets it go on), Esc
/// or a pad's Start opens the pause menu over it (resume, settings, leave the match after a
/// confirmation). Game time stands still while either holds; the menus keep working on real time.
/// </summary>
public sealed class MatchPause : Behaviour
{
    public const string PausedTerm = "paused_press_p";

    private float _scaleBefore = 1f;
    private bool _frozen;
    private bool _menuOpen;
    private string _labelBefore = "";
    private int _menuChangedFrame = -1;

    /// <summary>The pause menu (shown over the HUD).</summary>
    public PanelBase? Menu { get; set; }

    /// <summary>The line that says the game is frozen.</summary>
    public Text? Label { get; set; }

    /// <summary>The part of the menu that asks whether to leave, and the part with the choices.</summary>
    public SceneObject? ConfirmLeave { get; set; }

    public SceneObject? Choices { get; set; }

    public bool IsFrozen => _frozen;

    public bool IsMenuOpen => _menuOpen;

    public bool IsPaused => _frozen || _menuOpen;

    protected override void OnUpdate()
    {
        // only over the match: P in the menus means nothing
        if (GetComponent<PanelBase>() is not { IsVisible: true }) return;
        var input = World.Service<InputManager>();
        if (input.Players.Count == 0 || !input.GetPlayer(0).GetButtonDown(Ferrum.Input.InputActions.Pause)) return;
        // a pad's Start both opens and closes the menu and is the pause key: one press does one thing
        if (_menuOpen || _menuChangedFrame == World.Clock.FrameCount) return;
        SetFrozen(!_frozen);
    }

    public void OpenMenu()
    {
        if (_menuOpen || Menu is null) return;
        var wasPaused = IsPaused;
        _menuOpen = true;
        _menuChangedFrame = World.Clock.FrameCount;
        if (!wasPaused) StopTime();
        ShowChoices();
        Menu.Show(false);
    }

    public void Resume()
    {
        if (_menuOpen)
        {
            _menuOpen = false;
            _menuChangedFrame = World.Clock.FrameCount;
            Menu?.Hide();
        }
        if (_frozen) SetFrozen(false);
        else if (!IsPaused) StartTime();
    }

    /// <summary>"Leave match" asks first.</summary>
    public void AskToLeave()
    {
        ConfirmLeave?.SetActive(true);
        Choices?.SetActive(false);
        Menu?.GetComponent<NavigationScope>()?.Activate();
    }

    /// <summary>"No, stay": back to the choices.</summary>
    public void ShowChoices()
    {
        ConfirmLeave?.SetActive(false);
        Choices?.SetActive(true);
        Menu?.GetComponent<NavigationScope>()?.Activate();
    }

    /// <summary>The cancel key in the menu: out of the question, else out of the menu.</summary>
    public void Back()
    {
        if (ConfirmLeave is { ActiveSelf: true }) ShowChoices();
        else Resume();
    }

    /// <summary>Leaving confirmed: time runs again and the flow takes the player out of the match.</summary>
    public void Leave()
    {
        _menuOpen = false;
        _frozen = false;
        Menu?.Hide();
        StartTime();
        GameManager.Instance?.SetFlowTrigger(R.Animation.match_manager.hud_quit_match);
    }

    private void SetFrozen(bool frozen)
    {
        if (_frozen == frozen) return;
        var wasPaused = IsPaused;
        _frozen = frozen;
        if (frozen && !wasPaused) StopTime();
        if (!IsPaused) StartTime();
        if (Label is not { IsAlive: true } label) return;
        if (frozen)
        {
            _labelBefore = label.Content;
            label.Content = Localization.Current.GetTerm(PausedTerm);
        }
        else
        {
            label.Content = _labelBefore;
        }
    }

    // the pause covers the match: the touch controls stay out of its way while it lasts
    private void StopTime()
    {
        _scaleBefore = World.Clock.TimeScale > 0f ? World.Clock.TimeScale : 1f;
        World.Clock.TimeScale = 0f;
        World.Service<CoveringPanels>().Show(PanelName);
    }

    private void StartTime()
    {
        World.Clock.TimeScale = _scaleBefore;
        World.Service<CoveringPanels>().Hide(PanelName);
    }

    /// <summary>Its name among the screens that cover the match.</summary>
    public const string PanelName = "pause";

    // leaving the match any way (the flow moved on) lets time run again
    protected override void OnDisable()
    {
        _menuOpen = false;
        if (_frozen) SetFrozen(false);
        if (World.Clock.TimeScale == 0f) StartTime();
        World.Service<CoveringPanels>().Hide(PanelName);
    }

    /// <summary>The match is over or left: no pause survives it.</summary>
    public void Clear()
    {
        if (_menuOpen)
        {
            _menuOpen = false;
            Menu?.Hide();
        }
        if (_frozen) SetFrozen(false);
        if (World.Clock.TimeScale == 0f) StartTime();
        World.Service<CoveringPanels>().Hide(PanelName);
    }
}

using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Input;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;

namespace Ferrum.Input;

/// <summary>
/// Makes the touch HUD a controller: answers the input manager's polling of the first player's
/// custom controller tagged "Default" with the two virtual sticks' latest axes and four touch
/// buttons. Buttons: 0 reload, 1 fire (touching the aiming stick), 2 sprint, 3 dodge. Axes:
/// 0 and 1 the movement stick's x and y, 2 and 3 the aiming stick's x and y.
/// </summary>
public sealed class OnScreenController : Behaviour
{
    /// <summary>Tag of the custom controller the HUD feeds.</summary>
    public const string ControllerTag = "Default";

    public const int ButtonCount = 4;

    public const int AxisCount = 4;

    private SceneObject? _reloadBtn;
    private SceneObject? _shootBtn;
    private SceneObject? _sprintBtn;
    private SceneObject? _dodgeBtn;
    private CustomController? _customController;
    private bool _isReloadBtnPressed;
    private bool _isFireBtnPressed;
    private bool _isSprintBtnPressed;
    private bool _isDodgeBtnPressed;
    private Vector2 _movementAxis;
    private Vector2 _aimAxis;
    private AxisChangedHandler? _onAxisChanged;

    /// <summary>Reload button (tagged "UIBtnReload"); set before creation.</summary>
    public SceneObject? ReloadButton
    {
        get => _reloadBtn;
        set => _reloadBtn = value;
    }

    /// <summary>Fire area (tagged "RotationJoystick": touching the aiming stick fires); set before creation.</summary>
    public SceneObject? ShootButton
    {
        get => _shootBtn;
        set => _shootBtn = value;
    }

    /// <summary>Sprint button (tagged "UIBtnSprint"); set before creation.</summary>
    public SceneObject? SprintButton
    {
        get => _sprintBtn;
        set => _sprintBtn = value;
    }

    /// <summary>Dodge button (tagged "UIBtnDodge"); set before creation.</summary>
    public SceneObject? DodgeButton
    {
        get => _dodgeBtn;
        set => _dodgeBtn = value;
    }

    /// <summary>The controller being fed, or null when the first player has none tagged "Default".</summary>
    public CustomController? CustomController => _customController;

    protected override void OnCreate()
    {
        var input = World.Service<InputManager>();
        _customController = input.GetPlayer(0).GetCustomController(ControllerTag);
        if (_customController is null)
        {
            Log.Error($"The first player has no custom controller tagged {ControllerTag}; the on-screen controls feed nothing");
        }
        else
        {
            _customController.SetButtonUpdateCallback(GetButton);
            _customController.SetAxisUpdateCallback(GetAxis);
        }
        _onAxisChanged = OnAxisChanged;
        Joystick.AxisChanged += _onAxisChanged;
        SetupButton(_reloadBtn);
        SetupButton(_shootBtn);
        SetupButton(_sprintBtn);
        SetupButton(_dodgeBtn);
    }

    protected override void OnDestroy()
    {
        if (_onAxisChanged is not null) Joystick.AxisChanged -= _onAxisChanged;
        _onAxisChanged = null;
        // a controller left with callbacks into a destroyed HUD would keep reporting its last state
        _customController?.SetButtonUpdateCallback(null);
        _customController?.SetAxisUpdateCallback(null);
    }

    /// <summary>Gives the button's object an event trigger: pointer down presses it, pointer up releases it.</summary>
    public void SetupButton(SceneObject? btnGO)
    {
        if (btnGO is null || btnGO.IsDestroyed) return;
        var trigger = btnGO.AddComponent<EventTrigger>();
        trigger.Add(PointerEventType.PointerDown, _ => OnButtonPressOrRelease(btnGO, true));
        trigger.Add(PointerEventType.PointerUp, _ => OnButtonPressOrRelease(btnGO, false));
    }

    public void OnButtonPressOrRelease(SceneObject? btnGO, bool isPressed)
    {
        if (btnGO is null) return;
        switch (btnGO.Tag)
        {
            case R.Tags.UIBtnReload:
                _isReloadBtnPressed = isPressed;
                break;
            case R.Tags.RotationJoystick:
                _isFireBtnPressed = isPressed;
                break;
            case R.Tags.UIBtnSprint:
                _isSprintBtnPressed = isPressed;
                break;
            case R.Tags.UIBtnDodge:
                _isDodgeBtnPressed = isPressed;
                break;
        }
    }

    public void OnAxisChanged(SceneObject source, AxisChangedEventArgs e)
    {
        switch (source.Tag)
        {
            case R.Tags.MovementJoystick:
                _movementAxis = e.Axis;
                break;
            case R.Tags.RotationJoystick:
                _aimAxis = e.Axis;
                break;
        }
    }

    public bool GetButton(int c)
    {
        switch (c)
        {
            case 0:
                return _isReloadBtnPressed;
            case 1:
                return _isFireBtnPressed;
            case 2:
                return _isSprintBtnPressed;
            case 3:
                return _isDodgeBtnPressed;
            default:
                Log.Error("Unknown button!");
                return false;
        }
    }

    public float GetAxis(int c)
    {
        switch (c)
        {
            case 0:
                return _movementAxis.X;
            case 1:
                return _movementAxis.Y;
            case 2:
                return _aimAxis.X;
            case 3:
                return _aimAxis.Y;
            default:
                Log.Error("Unknown axis!");
                return 0f;
        }
    }
}

/// <summary>Game pad brands and mouse helpers the HUD carries; they have no behaviour of their own.</summary>
public sealed class MogaController : Behaviour;

public sealed class MouseController : Behaviour;

public sealed class TrackMouseMovement : Behaviour;

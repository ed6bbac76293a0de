using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.UI;

/// <summary>The drawn state of a button, toggle or slider.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>Tints a selectable's target graphic takes in each state.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(1.18f, 1.18f, 1.22f),
        new Color(0.7f, 0.7f, 0.75f),
        new Color(0.6f, 0.6f, 0.6f, 0.5f));
}

/// <summary>
/// Base of the widgets a pointer operates (button, toggle, slider): interactable flag (also
/// switched off by a non-interactable canvas group above), hover and pressed state for drawing,
/// and the tint of a target graphic (by default the graphic on the same object). The keyboard and
/// the game pad reach the same widgets through the <see cref="FocusNavigator"/>: the selected
/// widget draws as highlighted, and a pointer moving onto a widget selects it.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private RectTransform? _rect;
    private Graphic? _targetGraphic;
    private bool _targetResolved;
    private int _pressCount;
    private int _hoverCount;

    /// <summary>Whether the widget reacts to pointers (default true).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether the keyboard and the game pad can move the focus onto it (default true; touch-only controls say no).</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>True while the focus navigator has this widget selected.</summary>
    public bool IsSelected { get; internal set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public RectTransform RectTransform => _rect ??= Widgets.RectOf(SceneObject);

    /// <summary>The graphic tinted by the state; defaults to the graphic on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            if (!_targetResolved)
            {
                _targetResolved = true;
                TargetGraphic = GetComponent<Graphic>();
            }
            return _targetGraphic;
        }
        set
        {
            _targetResolved = true;
            if (_targetGraphic is not null && _targetGraphic.TintSource == this) _targetGraphic.TintSource = null;
            _targetGraphic = value;
            if (value is not null) value.TintSource = this;
        }
    }

    /// <summary>True while a pointer that went down on the widget is held.</summary>
    public bool IsPressed => _pressCount > 0;

    /// <summary>True while a pointer is over the widget.</summary>
    public bool IsHovered => _hoverCount > 0;

    /// <summary>Interactable, active and enabled, and not under a non-interactable canvas group.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(SceneObject);

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPressed || _flashUntil > UnscaledNow ? SelectionState.Pressed
        : IsHovered || IsSelected ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>The tint of <see cref="CurrentState"/>.</summary>
    public Color CurrentTint => CurrentState switch
    {
        SelectionState.Highlighted => Colors.Highlighted,
        SelectionState.Pressed => Colors.Pressed,
        SelectionState.Disabled => Colors.Disabled,
        _ => Colors.Normal,
    };

    public virtual void OnPointerDown(PointerEventData data)
    {
        if (!IsInteractable()) return;
        _pressCount++;
    }

    public virtual void OnPointerUp(PointerEventData data)
    {
        if (_pressCount > 0) _pressCount--;
    }

    public virtual void OnPointerEnter(PointerEventData data)
    {
        _hoverCount++;
        // the mouse moving onto a widget takes the focus there, so there is one highlight, not two
        if (data.Delta != System.Numerics.Vector2.Zero) World.Service<FocusNavigator>().SelectByPointer(this);
    }

    public virtual void OnPointerExit(PointerEventData data)
    {
        if (_hoverCount > 0) _hoverCount--;
    }

    /// <summary>Shows the pressed look for a moment (a press by Enter or a pad button has no pointer to hold it).</summary>
    public void FlashPressed() => _flashUntil = UnscaledNow + PressFlashSeconds;

    private const float PressFlashSeconds = 0.12f;
    private float _flashUntil = float.NegativeInfinity;

    private float UnscaledNow => IsAlive ? World.Clock.UnscaledTime : 0f;

    /// <summary>Tells the world's feedback listeners (the interface sounds) what the user just did with this widget.</summary>
    protected void Feedback(UIFeedbackKind kind)
    {
        if (IsAlive) World.Service<UIFeedback>().Raise(kind, this);
    }

    internal void SendFeedback(UIFeedbackKind kind) => Feedback(kind);

    protected override void OnCreate()
    {
        _ = RectTransform;
        _ = TargetGraphic;
    }

    protected override void OnDisable()
    {
        _pressCount = 0;
        _hoverCount = 0;
        if (IsSelected) World.Service<FocusNavigator>().Deselect(this);
    }
}

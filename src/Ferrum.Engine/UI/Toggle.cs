namespace Ferrum.Engine.UI;

/// <summary>
/// An on/off switch. <see cref="OnValueChanged"/> is raised once for every real change of
/// <see cref="IsOn"/>, whether by a click or from code. In a group, turning one on turns the
/// others off; clicking the toggle that is on does nothing unless the group allows switching off.
/// Without an authored checkmark the desktop host draws a default box (a round one in a group).
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler, IDefaultLook
{
    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _checkmark;

    public UIEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>The group this toggle belongs to; joining while on turns the group's other toggles off.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            if (value is null) return;
            value.Register(this);
            if (_isOn) value.NotifyToggleOn(this, true);
        }
    }

    /// <summary>A graphic shown only while the toggle is on (replaces the default box).</summary>
    public Graphic? Checkmark
    {
        get => _checkmark;
        set
        {
            _checkmark = value;
            if (value is not null) value.Enabled = _isOn;
        }
    }

    public bool DrawsDefaultLook => _checkmark is null;

    /// <summary>Sets the state without raising <see cref="OnValueChanged"/> (the group still keeps one on).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public void OnPointerClick(PointerEventData data) => Flip();

    public void OnSubmit()
    {
        if (!IsInteractable()) return;
        FlashPressed();
        Flip();
    }

    private void Flip()
    {
        if (!IsInteractable()) return;
        if (_isOn && _group is { AllowSwitchOff: false }) return;
        Feedback(UIFeedbackKind.Toggle);
        IsOn = !_isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (_checkmark is not null) _checkmark.Enabled = value;
        if (value && _group is not null) _group.NotifyToggleOn(this, notify);
        if (notify) OnValueChanged.Invoke(value);
    }

    protected override void OnDestroy() => Group = null;
}

namespace Ferrum.Engine.UI;

/// <summary>A push button: raises <see cref="OnClick"/> when a press is released on it, or when it is submitted with Enter or a pad's A.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; } = new();

    /// <summary>The sound cue of a press (a back button sounds different).</summary>
    public UIFeedbackKind PressFeedback { get; set; } = UIFeedbackKind.Press;

    public void OnPointerClick(PointerEventData data) => Click();

    public void OnSubmit()
    {
        if (!IsInteractable()) return;
        FlashPressed();
        Click();
    }

    /// <summary>Clicks the button from code (nothing when it is not interactable); no sound.</summary>
    public void Press()
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }

    private void Click()
    {
        if (!IsInteractable()) return;
        Feedback(PressFeedback);
        OnClick.Invoke();
    }
}

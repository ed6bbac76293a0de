namespace Ferrum.Engine.UI;

/// <summary>A push button: raises <see cref="OnClick"/> when a press is released on it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData data) => Press();

    /// <summary>Clicks the button from code (nothing when it is not interactable).</summary>
    public void Press()
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }
}

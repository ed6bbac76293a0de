using Ferrum.Engine.Scene;

namespace Ferrum.Engine.UI;

/// <summary>
/// A screen the keyboard and the game pad can work: the focus moves among the selectable widgets
/// under this object, Esc (or a pad's B) presses <see cref="CancelButton"/> and raises
/// <see cref="OnCancel"/>. Of the scopes that are active and interactable (no switched-off canvas
/// group above them), the one activated last is the one the keys work on, so a dialog shown over a
/// screen takes the keys and gives them back when it goes.
/// </summary>
public sealed class NavigationScope : Behaviour
{
    /// <summary>Selected when the scope takes the keys and nothing under it was selected before.</summary>
    public Selectable? DefaultSelection { get; set; }

    /// <summary>Pressed by Esc or a pad's B.</summary>
    public Button? CancelButton { get; set; }

    /// <summary>Raised by Esc or a pad's B (after <see cref="CancelButton"/> was pressed).</summary>
    public UIEvent OnCancel { get; } = new();

    /// <summary>Raised by a pad's Start (the pause key of a match screen).</summary>
    public UIEvent OnMenu { get; } = new();

    /// <summary>Whether the scope takes the focus back to the widget selected when it last lost the keys (default true).</summary>
    public bool RemembersSelection { get; set; } = true;

    internal long ActivationStamp { get; set; }

    internal Selectable? Remembered { get; set; }

    /// <summary>True while the scope can take the keys: active, enabled and under no switched-off canvas group.</summary>
    public bool IsAvailable => IsActiveAndEnabled && CanvasGroup.AllowsInteraction(SceneObject);

    /// <summary>Makes this scope the one the keys work on (while it is available), selecting its default widget.</summary>
    public void Activate()
    {
        if (!IsAlive) return;
        World.Service<FocusNavigator>().Activate(this);
    }

    protected override void OnEnable() => World.Service<FocusNavigator>().Register(this);

    protected override void OnDisable() => World.Service<FocusNavigator>().Unregister(this);
}

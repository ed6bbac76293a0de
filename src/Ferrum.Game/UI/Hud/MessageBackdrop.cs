using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;

namespace Ferrum.UI.Hud;

/// <summary>
/// A dark panel behind the centre message line (the result, the pause) while it says anything,
/// so the words read over a bright floor. The text is looked at only when it has changed.
/// </summary>
public sealed class MessageBackdrop : Behaviour
{
    private int _seenVersion = -1;

    /// <summary>The message line.</summary>
    public Text? Label { get; set; }

    /// <summary>The panel shown behind it.</summary>
    public SceneObject? Backdrop { get; set; }

    protected override void OnAfterFrame()
    {
        if (Label is null || Backdrop is null || Label.ContentVersion == _seenVersion) return;
        _seenVersion = Label.ContentVersion;
        var show = !string.IsNullOrWhiteSpace(Label.Content);
        if (Backdrop.ActiveSelf != show) Backdrop.SetActive(show);
    }
}

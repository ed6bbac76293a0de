using Ferrum.Engine.Scene;

namespace Ferrum.Engine.UI;

/// <summary>
/// The world's channel for interface feedback: widgets raise what the user did, and whoever makes
/// the interface sounds listens. Raising costs nothing when nobody listens.
/// </summary>
public sealed class UIFeedback
{
    /// <summary>Raised with the kind of action and the widget it happened on.</summary>
    public event Action<UIFeedbackKind, Selectable?>? Raised;

    /// <summary>Tells the listeners; <paramref name="source"/> is null for a cancel that no button took.</summary>
    public void Raise(UIFeedbackKind kind, Selectable? source)
    {
        var handlers = Raised;
        if (handlers is null) return;
        try
        {
            handlers(kind, source);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Interface feedback {kind}");
        }
    }
}


namespace Ferrum.Engine.UI;

/// <summary>What the user just did with a widget, for the interface sounds.</summary>
public enum UIFeedbackKind
{
    /// <summary>The focus moved to another widget.</summary>
    Move,

    /// <summary>A button was pressed.</summary>
    Press,

    /// <summary>A button that goes back (or Esc, or a pad's B) was pressed.</summary>
    Back,

    /// <summary>A toggle was switched.</summary>
    Toggle,

    /// <summary>A slider moved by a step.</summary>
    Step,
}

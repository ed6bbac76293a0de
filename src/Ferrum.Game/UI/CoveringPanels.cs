namespace Ferrum.UI;

/// <summary>
/// The screens that cover a running match (the pause, the result, a question), so the touch
/// controls and other match furniture know to stay out of their way. Each screen says so under
/// its own name; the match is covered while any of them is shown. One per world
/// (<c>world.Service&lt;CoveringPanels&gt;()</c>).
/// </summary>
public sealed class CoveringPanels
{
    private readonly HashSet<string> _shown = new(StringComparer.Ordinal);

    /// <summary>True while at least one covering screen is shown.</summary>
    public bool IsCovered => _shown.Count > 0;

    public void Show(string panel) => _shown.Add(panel);

    public void Hide(string panel) => _shown.Remove(panel);

    public bool IsShown(string panel) => _shown.Contains(panel);
}

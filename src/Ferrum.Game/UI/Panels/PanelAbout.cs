
namespace Ferrum.UI.Panels;

/// <summary>The credits and version screen.</summary>
public sealed class PanelAbout : PanelBase
{
}

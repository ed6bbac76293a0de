
namespace Ferrum.UI.Panels;

/// <summary>The screen where the four match modes are offered.</summary>
public sealed class PanelSelectMatchMode : PanelBase
{
}

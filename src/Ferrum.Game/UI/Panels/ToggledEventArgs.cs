
namespace Ferrum.UI.Panels;

/// <summary>Says which panel was just shown or hidden; its <see cref="PanelBase.IsVisible"/> already holds the new state.</summary>
public sealed class ToggledEventArgs : EventArgs
{
    public ToggledEventArgs(PanelBase panel) => Panel = panel;

    public PanelBase Panel { get; }
}

using Ferrum.Engine.UI;

namespace Ferrum.UI.Panels;

/// <summary>
/// The first screen, shown while the game's resources get ready. Its slider and label are for
/// the start-up flow to show the progress.
/// </summary>
public sealed class PanelSplash : PanelBase
{
#pragma warning disable IDE1006 // set in the screen's layout for the start-up flow
    public Slider? _slider;
    public Text? _label;
#pragma warning restore IDE1006
}

using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;

namespace Ferrum.UI.Setup;

/// <summary>A list entry for a bot (its icon and name). Nothing fills it yet.</summary>
public sealed class ItemBot : Behaviour
{
#pragma warning disable IDE1006 // the widgets of the entry's layout
    public RawImage? botIcon;
    public Text? botNameLabel;
#pragma warning restore IDE1006

    public void Initialize(string fbId)
    {
    }
}

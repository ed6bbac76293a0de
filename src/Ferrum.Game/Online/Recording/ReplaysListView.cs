using Ferrum.Engine.Scene;

namespace Ferrum.Online.Recording;

/// <summary>Marks where the list of recordings sits in a layout; the recordings screen fills it.</summary>
public sealed class ReplaysListView : Behaviour
{
}

using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;

namespace Ferrum.Online.Recording;

/// <summary>The widgets of one row of the recordings screen, made by the screen's layout.</summary>
public sealed class RecordingRow
{
    public required SceneObject Root { get; init; }

    /// <summary>Shows the recording's first frame.</summary>
    public required RawImage Thumbnail { get; init; }

    /// <summary>When it was recorded.</summary>
    public required Text Title { get; init; }

    /// <summary>Its length and size.</summary>
    public required Text Details { get; init; }

    public required Button Play { get; init; }

    public required Button Delete { get; init; }

    /// <summary>The recording the row shows.</summary>
    public RecordingEntry? Entry { get; set; }
}

using Ferrum.Engine.Rendering;

namespace Ferrum.Desktop.Recording;

/// <summary>How a recording ended: the kept file with its length and thumbnails, or why there is none.</summary>
internal sealed class RecordingResult
{
    public bool Succeeded => Path is not null;

    /// <summary>The finished file; null when the recording failed (nothing is left under the final name then).</summary>
    public string? Path { get; init; }

    public string Error { get; init; } = "";

    public int Frames { get; init; }

    public TimeSpan Length { get; init; }

    /// <summary>Frames the game drew while the encoder was behind, left out of the video.</summary>
    public int DroppedFrames { get; init; }

    public List<Texture> Thumbnails { get; init; } = [];
}

using Ferrum.Engine.Rendering;

namespace Ferrum.Online.Recording;

/// <summary>One kept recording.</summary>
public sealed class RecordingEntry
{
    public RecordingEntry(string path, DateTime createdUtc, long bytes)
    {
        Path = path;
        CreatedUtc = createdUtc;
        Bytes = bytes;
    }

    public string Path { get; }

    public string FileName => System.IO.Path.GetFileName(Path);

    public DateTime CreatedUtc { get; }

    public long Bytes { get; }

    /// <summary>Its length; null until known (it is read in the background).</summary>
    public TimeSpan? Length { get; set; }

    /// <summary>Its first frame, small; null until read or when it cannot be.</summary>
    public Texture? FirstThumbnail { get; set; }
}

using Ferrum.Engine.Rendering;

namespace Ferrum.Online.Recording;

/// <summary>A pool of thumbnails that can be refilled (the recorder's own).</summary>
public sealed class ThumbnailPool : IThumbnailPool
{
    private readonly List<Texture> _thumbnails = [];

    public int AvailableCount => _thumbnails.Count;

    public Texture GetThumbnail(int index) => _thumbnails[index];

    public void Replace(IReadOnlyList<Texture> thumbnails)
    {
        _thumbnails.Clear();
        _thumbnails.AddRange(thumbnails);
    }
}

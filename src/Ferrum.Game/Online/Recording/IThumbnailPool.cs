using Ferrum.Engine.Rendering;

namespace Ferrum.Online.Recording;

/// <summary>A few small frames spread over the last recording.</summary>
public interface IThumbnailPool
{
    int AvailableCount { get; }

    /// <summary>Thumbnail <paramref name="index"/> (0 ≤ index &lt; <see cref="AvailableCount"/>), in recording order.</summary>
    Texture GetThumbnail(int index);
}

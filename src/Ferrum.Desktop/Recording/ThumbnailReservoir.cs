using Ferrum.Engine.Rendering;

namespace Ferrum.Desktop.Recording;

/// <summary>
/// Keeps small copies of frames spread evenly over a recording whose length is not known while it
/// runs: it keeps every k-th frame, and each time it holds twice the wanted number it drops every
/// other copy and doubles k. At the end it picks <see cref="Wanted"/> evenly spaced ones.
/// </summary>
internal sealed class ThumbnailReservoir
{
    private readonly List<byte[]> _kept = [];
    private readonly Stack<byte[]> _spare = new();
    private readonly FrameScaler _scaler = new();
    private int _stride = 1;
    private int _offered;

    public ThumbnailReservoir(int wanted, int width, int height)
    {
        Wanted = wanted;
        Width = width;
        Height = height;
    }

    public int Wanted { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Offers a recording frame (top row first); a copy is kept when its turn has come.</summary>
    public void Offer(ReadOnlySpan<byte> frame, int width, int height)
    {
        var index = _offered++;
        if (index % _stride != 0) return;
        var copy = _spare.Count > 0 ? _spare.Pop() : new byte[Width * Height * 4];
        _scaler.Scale(frame, width, height, bottomUp: false, copy, Width, Height);
        _kept.Add(copy);
        if (_kept.Count < Wanted * 2) return;
        // keep the even ones: they are the frames at multiples of the doubled stride
        for (var i = _kept.Count - 1; i >= 0; i--)
        {
            if (i % 2 == 0) continue;
            _spare.Push(_kept[i]);
            _kept.RemoveAt(i);
        }
        _stride *= 2;
    }

    /// <summary>Up to <see cref="Wanted"/> thumbnails spread over what was offered, in order.</summary>
    public List<Texture> Take(string name)
    {
        var result = new List<Texture>(Wanted);
        var n = _kept.Count;
        var count = Math.Min(n, Wanted);
        for (var i = 0; i < count; i++)
        {
            var pick = count == 1 ? 0 : (int)Math.Round((double)i * (n - 1) / (count - 1));
            result.Add(new Texture($"{name} #{i}", Width, Height, (byte[])_kept[pick].Clone()) { Repeat = false });
        }
        return result;
    }
}

namespace Ferrum.Engine.Rendering;

/// <summary>
/// An image made by code: RGBA8 pixels, row by row from the top. The desktop host uploads it to
/// the GPU on first use and again whenever <see cref="Version"/> changes. A texture may be painted
/// only when its pixels are first asked for (on any thread; two askers wait for one painting), so
/// that a catalogue of patterns costs nothing until a pattern is shown.
/// </summary>
public sealed class Texture
{
    private byte[]? _pixels;
    private Func<byte[]>? _paint;
    private readonly Lock? _paintLock;

    public Texture(string name, int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size");
        Name = name;
        Width = width;
        Height = height;
        _pixels = pixels ?? new byte[width * height * 4];
        if (_pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size", nameof(pixels));
    }

    /// <summary>
    /// A texture whose pixels <paramref name="paint"/> returns (RGBA8, <paramref name="width"/> ×
    /// <paramref name="height"/>) the first time they are needed.
    /// </summary>
    public Texture(string name, int width, int height, Func<byte[]> paint)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size");
        Name = name;
        Width = width;
        Height = height;
        _paint = paint;
        _paintLock = new Lock();
    }

    /// <summary>The texture's object name (camouflages are identified by it).</summary>
    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA8, row-major from the top-left corner (painted now if it was not yet).</summary>
    public byte[] Pixels => Volatile.Read(ref _pixels) ?? PaintNow();

    /// <summary>Whether the pixels are there, without painting them.</summary>
    public bool IsPainted => Volatile.Read(ref _pixels) is not null;

    private byte[] PaintNow()
    {
        lock (_paintLock!)
        {
            if (_pixels is not null) return _pixels;
            var painted = _paint!();
            if (painted.Length != Width * Height * 4) throw new InvalidOperationException($"The painting of {Name} does not match its size {Width}x{Height}");
            _paint = null;
            Volatile.Write(ref _pixels, painted);
            return painted;
        }
    }

    /// <summary>Whether the texture repeats when sampled outside 0..1 (patterns) or clamps (icons).</summary>
    public bool Repeat { get; set; } = true;

    /// <summary>Increases when the pixels change, so renderers know to upload again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public void SetPixel(int x, int y, Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        var i = (y * Width + x) * 4;
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
        Pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>A texture of one colour.</summary>
    public static Texture Solid(string name, Color c, int size = 4)
    {
        var t = new Texture(name, size, size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++) t.SetPixel(x, y, c);
        }
        return t;
    }

    public override string ToString() => $"Texture {Name} {Width}x{Height}";
}

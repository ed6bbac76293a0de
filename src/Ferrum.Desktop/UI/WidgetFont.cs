using Ferrum.Engine.Scene;
using Raylib_cs;

namespace Ferrum.Desktop.UI;

/// <summary>
/// One typeface for widget text, rasterised by Raylib at each whole pixel size it is drawn at
/// (so glyphs are crisp at any window size) and kept in a small cache of sizes. Built from a font
/// file's bytes, read once; or, without a file, Raylib's built-in font scaled.
/// </summary>
public sealed unsafe class WidgetFont : IDisposable
{
    /// <summary>Smallest and largest sizes rasterised; drawing beyond them scales the nearest.</summary>
    public const int MinPixelSize = 6;

    public const int MaxPixelSize = 160;

    private const int MaxCachedSizes = 24;

    // every glyph a size holds: Basic Latin, Latin-1, Latin Extended-A (Polish and its
    // neighbours) and the punctuation the game's texts use
    private static readonly int[] _codepoints = BuildCodepoints();

    private readonly byte[]? _fileData;
    private readonly string _fileType = ".ttf";
    private readonly Dictionary<int, Sized> _sizes = [];
    private readonly short[] _indexOf = new short[0x250];
    private readonly Dictionary<int, int> _indexOfRare = [];
    private Font _builtIn;
    private bool _indexBuilt;
    private long _uses;

    private sealed class Sized
    {
        public Font Font;
        public float Ascent;
        public long LastUse;
    }

    private WidgetFont(byte[]? fileData, string fileType, string name)
    {
        _fileData = fileData;
        _fileType = fileType;
        Name = name;
        Array.Fill(_indexOf, (short)-1);
        if (fileData is null)
        {
            _builtIn = Raylib.GetFontDefault();
            BuildIndex(_builtIn);
        }
    }

    // every size is made from the same list, so one table of glyph indices serves them all
    private void BuildIndex(Font font)
    {
        _indexBuilt = true;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var c = font.Glyphs[i].Value;
            if (c < 0) continue;
            if (c < _indexOf.Length)
            {
                if (_indexOf[c] < 0) _indexOf[c] = (short)i;
            }
            else
            {
                _indexOfRare.TryAdd(c, i);
            }
        }
        // letters the face lacks borrow the glyph of their base letter (ą as a, ł as l), which
        // reads far better than a question mark in the built-in font
        for (var c = 0xC0; c < _indexOf.Length; c++)
        {
            if (_indexOf[c] >= 0) continue;
            var b = BaseLetter((char)c);
            if (b != c && b < _indexOf.Length && _indexOf[b] >= 0) _indexOf[c] = _indexOf[b];
        }
        for (var i = 0; i < PunctuationMarks.Length; i++)
        {
            var plain = _indexOf[PunctuationPlain[i]];
            if (plain >= 0) _indexOfRare.TryAdd(PunctuationMarks[i], plain);
        }
    }

    private const string PunctuationMarks = "–—‘’‚“”„•…";
    private const string PunctuationPlain = "--''\'\"\"\"*.";

    private const string PolishLetters = "ĄĆĘŁŃŚŹŻąćęłńśźż";
    private const string PolishBases = "ACELNSZZacelnszz";

    private static char BaseLetter(char c)
    {
        var polish = PolishLetters.IndexOf(c);
        if (polish >= 0) return PolishBases[polish];
        switch (c)
        {
            case 'đ':
                return 'd';
            case 'Đ':
                return 'D';
            case 'ı':
                return 'i';
        }
        var decomposed = c.ToString().Normalize(System.Text.NormalizationForm.FormD);
        return decomposed.Length > 0 && decomposed[0] < 0x80 ? decomposed[0] : c;
    }

    /// <summary>The file it came from, or "built-in".</summary>
    public string Name { get; }

    /// <summary>True for a real typeface, false for the built-in pixel font.</summary>
    public bool IsScalable => _fileData is not null;

    /// <summary>Reads a font file; null (with one error line) when it cannot be read or rasterised.</summary>
    public static WidgetFont? FromFile(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The font {path} could not be read: {e.Message}");
            return null;
        }
        var font = new WidgetFont(data, Path.GetExtension(path).ToLowerInvariant(), path);
        var probe = font.Get(16f, out _);
        if (probe.Texture.Id == 0 || probe.GlyphCount == 0)
        {
            Log.Error($"The font {path} could not be rasterised");
            font.Dispose();
            return null;
        }
        return font;
    }

    /// <summary>Raylib's built-in font, scaled to every size.</summary>
    public static WidgetFont BuiltIn() => new(null, "", "built-in");

    /// <summary>The pixel size text of <paramref name="pixelSize"/> is rasterised at (the built-in font has one).</summary>
    public int RasterSize(float pixelSize) =>
        _fileData is null ? _builtIn.BaseSize : Math.Clamp((int)MathF.Round(pixelSize), MinPixelSize, MaxPixelSize);

    /// <summary>
    /// The Raylib font to draw <paramref name="pixelSize"/> with, and the factor from its raster
    /// size to the drawn size (1 except beyond the cached range and for the built-in font).
    /// </summary>
    public Font Get(float pixelSize, out float scale)
    {
        var size = RasterSize(pixelSize);
        scale = pixelSize / size;
        if (_fileData is null) return _builtIn;
        return GetSized(size).Font;
    }

    /// <summary>Distance from the top of a line to its baseline at <paramref name="pixelSize"/>.</summary>
    public float Ascent(float pixelSize)
    {
        var size = RasterSize(pixelSize);
        var scale = pixelSize / size;
        if (_fileData is null) return 0.8f * pixelSize;
        return GetSized(size).Ascent * scale;
    }

    /// <summary>Index of a character's glyph in every size of this font, or -1.</summary>
    public int GlyphIndex(int codepoint)
    {
        if ((uint)codepoint < (uint)_indexOf.Length) return _indexOf[codepoint];
        return _indexOfRare.TryGetValue(codepoint, out var i) ? i : -1;
    }

    /// <summary>Advance of a character at <paramref name="pixelSize"/> (a missing glyph advances like '?').</summary>
    public float Advance(char c, float pixelSize)
    {
        var font = Get(pixelSize, out var scale);
        var idx = GlyphIndex(c);
        if (idx < 0) idx = GlyphIndex('?');
        if (idx < 0 || idx >= font.GlyphCount) return pixelSize * 0.5f;
        var g = font.Glyphs[idx];
        return (g.AdvanceX != 0 ? g.AdvanceX : font.Recs[idx].Width + g.OffsetX) * scale;
    }

    /// <summary>Width of a piece of text at <paramref name="pixelSize"/>.</summary>
    public float Measure(ReadOnlySpan<char> text, float pixelSize)
    {
        var w = 0f;
        for (var i = 0; i < text.Length; i++) w += Advance(text[i], pixelSize);
        return w;
    }

    private Sized GetSized(int size)
    {
        _uses++;
        if (_sizes.TryGetValue(size, out var s))
        {
            s.LastUse = _uses;
            return s;
        }
        if (_sizes.Count >= MaxCachedSizes) EvictOldest();
        s = new Sized { Font = Rasterise(size), LastUse = _uses };
        if (!_indexBuilt && s.Font.GlyphCount > 0) BuildIndex(s.Font);
        s.Ascent = MeasureAscent(s.Font, size);
        _sizes[size] = s;
        return s;
    }

    private Font Rasterise(int size)
    {
        // PERF: runs once per new size; the atlas is then reused every frame
        Span<byte> type = stackalloc byte[8];
        var n = System.Text.Encoding.ASCII.GetBytes(_fileType, type[..7]);
        type[n] = 0;
        Font font;
        // Raylib warns about every glyph taller than the size (accented capitals); nothing is wrong
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        fixed (byte* t = type)
        fixed (byte* data = _fileData)
        fixed (int* cps = _codepoints)
        {
            font = Raylib.LoadFontFromMemory((sbyte*)t, data, _fileData!.Length, size, cps, _codepoints.Length);
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (font.Texture.Id != 0) Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    // the top of a capital H sits at the cap height; its bottom is the baseline
    private float MeasureAscent(Font font, int size)
    {
        var idx = GlyphIndex('H');
        if (idx < 0 || idx >= font.GlyphCount) return size * 0.8f;
        return font.Glyphs[idx].OffsetY + font.Recs[idx].Height;
    }

    private void EvictOldest()
    {
        var oldestKey = -1;
        var oldest = long.MaxValue;
        foreach (var kv in _sizes)
        {
            if (kv.Value.LastUse < oldest)
            {
                oldest = kv.Value.LastUse;
                oldestKey = kv.Key;
            }
        }
        if (oldestKey < 0 || !_sizes.Remove(oldestKey, out var s)) return;
        // the batch may still hold quads from this atlas: draw them before it goes
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadFont(s.Font);
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 0x180; c++) list.Add(c);
        foreach (var c in "–—‘’‚“”„•…€×·←↑→↓✓") list.Add(c);
        return [.. list];
    }

    public void Dispose()
    {
        foreach (var s in _sizes.Values) Raylib.UnloadFont(s.Font);
        _sizes.Clear();
    }
}

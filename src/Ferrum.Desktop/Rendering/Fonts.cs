/*
 * Loads a regular and a bold font once, at construction, by trying a list of system paths in order
 * and falling back to Raylib's default font. Each load also reports whether this object owns the
 * result, and Dispose unloads only owned fonts. Loading needs Raylib's window to be open, since
 * glyphs go into a GPU texture.
 */
using Ferrum.Engine.Scene;
using Raylib_cs;

namespace Ferrum.Desktop.Rendering;

/// <summary>
/// The host's fonts: DejaVu Sans from the system (with the Latin-1 and Polish letters the game's
/// texts use) when it is installed, else Raylib's built-in pixel font.
/// </summary>
public sealed class Fonts : IDisposable
{
    private static readonly string[] _regularCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
    ];

    private static readonly string[] _boldCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
    ];

    /// <summary>
    /// True only for a font loaded from a file; the built-in font belongs to Raylib and must not be
    /// unloaded here.
    /// </summary>
    private readonly bool _ownsRegular;
    private readonly bool _ownsBold;

    internal Fonts()
    {
        var codepoints = Codepoints();
        (Regular, _ownsRegular) = Load(_regularCandidates, codepoints);
        (Bold, _ownsBold) = Load(_boldCandidates, codepoints);
        // Bold text then shares the regular font. The flag stays false, so Dispose does not unload
        // that font twice.
        if (!_ownsBold) Bold = Regular;
    }

    /// <summary>Size the fonts were rasterised at; drawing near it looks sharpest.</summary>
    public const int BaseSize = 48;

    public Font Regular { get; }

    public Font Bold { get; }

    private static (Font Font, bool Owned) Load(string[] candidates, int[] codepoints)
    {
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            // A file that exists but gives no texture or glyphs is passed over for the next
            // candidate.
            if (font.Texture.Id == 0 || font.GlyphCount == 0) continue;
            // Smooths glyphs drawn at sizes other than BaseSize.
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return (font, true);
        }
        Log.Info("No DejaVu font found; text uses Raylib's built-in font");
        return (Raylib.GetFontDefault(), false);
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        // Printable ASCII, then the upper half of Latin-1; the control codes from 127 to 159 are
        // left out.
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        foreach (var c in "ĄąĆćĘęŁłŃńŚśŹźŻż–—‘’“”•…€×·") list.Add(c);
        return [.. list];
    }

    public void Dispose()
    {
        if (_ownsRegular) Raylib.UnloadFont(Regular);
        if (_ownsBold) Raylib.UnloadFont(Bold);
    }
}

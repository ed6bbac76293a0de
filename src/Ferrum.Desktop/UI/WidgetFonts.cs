using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;

namespace Ferrum.Desktop.UI;

/// <summary>
/// The regular and bold faces of widget text, found on the machine by <see cref="FontLocator"/>,
/// and the text measurer the widget layout uses, so texts are laid out with the very advances
/// they are drawn with. Without a usable font, one error line and Raylib's built-in font.
/// </summary>
public sealed class WidgetFonts : ITextMeasurer, IDisposable
{
    /// <summary>Share of a line's height above and below the letters (lines are 1.2 sizes apart).</summary>
    public const float LineHeightFactor = 1.2f;

    private WidgetFonts(WidgetFont regular, WidgetFont? bold)
    {
        Regular = regular;
        Bold = bold ?? regular;
        HasBoldFace = bold is not null;
    }

    public WidgetFont Regular { get; }

    /// <summary>The bold face; the regular one when the machine has none (drawn twice, a pixel apart).</summary>
    public WidgetFont Bold { get; }

    public bool HasBoldFace { get; }

    /// <summary>True when no font file was usable and the built-in font is used.</summary>
    public bool IsFallback => !Regular.IsScalable;

    /// <summary>Finds and loads the faces (needs the window open).</summary>
    public static WidgetFonts Load() => Load(FontLocator.Find());

    public static WidgetFonts Load(FontFiles files)
    {
        var regular = files.Regular is { } r ? WidgetFont.FromFile(r) : null;
        if (regular is null)
        {
            Log.Info("No TrueType font with Polish letters was found on this machine (install a font package such as fonts-dejavu-core); texts use Raylib's built-in font");
            return new WidgetFonts(WidgetFont.BuiltIn(), null);
        }
        var bold = files.Bold is { } b ? WidgetFont.FromFile(b) : null;
        Log.Info($"Widget text uses {regular.Name}{(bold is null ? "" : " and " + bold.Name)}");
        return new WidgetFonts(regular, bold);
    }

    public WidgetFont Face(bool bold) => bold ? Bold : Regular;

    public float MeasureWidth(ReadOnlySpan<char> text, float pixelSize, bool bold)
    {
        var w = Face(bold).Measure(text, pixelSize);
        // the stand-in bold is drawn one pixel wider
        return bold && !HasBoldFace && text.Length > 0 ? w + 1f : w;
    }

    public float LineHeight(float pixelSize) => pixelSize * LineHeightFactor;

    public float Ascent(float pixelSize) => HalfLeading(pixelSize) + Regular.Ascent(pixelSize);

    /// <summary>Space above the letters' box inside a line.</summary>
    public static float HalfLeading(float pixelSize) => pixelSize * (LineHeightFactor - 1f) * 0.5f;

    public void Dispose()
    {
        Regular.Dispose();
        if (HasBoldFace) Bold.Dispose();
    }
}

using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.UI;

/// <summary>
/// A label. Its string may carry rich-text markup (see <see cref="RichText"/>), parsed into runs
/// once per change of the string; the laid-out lines are cached until the string, the style or
/// the rectangle's size changes. Numbers that change while a match runs are written with
/// <see cref="SetFormatted"/> into the widget's own character buffer; the string is only made when
/// <see cref="Content"/> is read.
/// </summary>
public sealed class Text : Graphic
{
    private List<TextRun> _runs = [];
    // the runs before the latest change, whose strings a new parse takes where they still fit
    private List<TextRun> _previousRuns = [];
    private readonly TextLayout _layout = new();
    // the shown characters: the string, or (when null) the first _length characters of _chars
    private string? _content = "";
    private char[] _chars = [];
    private int _length;
    // PERF: formatting writes here and swaps with _chars when the text changed, so nothing is copied twice
    private char[] _scratch = [];
    private string? _reportedFormat;
    private bool _richText = true;
    private bool _runsDirty = true;
    private int _runsVersion;
    private int _fontSize = 14;
    private float _lineSpacing = 1f;

    // what the cached layout was built from
    private int _layoutRunsVersion = -1;
    private float _layoutWidth = -1f;
    private float _layoutHeight = -1f;
    private float _layoutScale = -1f;
    private int _layoutStyle = -1;
    private ITextMeasurer? _layoutMeasurer;
    private int _layoutMeasurerVersion = -1;

    /// <summary>The string shown (with markup when <see cref="RichText"/> is set); null reads as empty.</summary>
    public string Content
    {
        get => _content ??= new string(_chars, 0, _length);
        set
        {
            value ??= "";
            if (ReferenceEquals(value, _content) || Shown.SequenceEqual(value)) return;
            _content = value;
            _runsDirty = true;
            ContentVersion++;
        }
    }

    /// <summary>Counts the changes of the shown characters, so a watcher need not read <see cref="Content"/> (which makes the string).</summary>
    public int ContentVersion { get; private set; }

    /// <summary>The characters shown, without making a string of them.</summary>
    public ReadOnlySpan<char> Shown => _content is not null ? _content.AsSpan() : _chars.AsSpan(0, _length);

    /// <summary>
    /// Shows <paramref name="format"/> with integer arguments, as <c>string.Format</c> with the
    /// invariant culture would (see <see cref="TextFormat"/>), without allocating once the
    /// widget's buffer is long enough. An unchanged text is left alone. A malformed format is
    /// reported once and shown as it is.
    /// </summary>
    public void SetFormatted(string format, params ReadOnlySpan<int> args)
    {
        if (_scratch.Length < format.Length + 16) _scratch = new char[Math.Max(64, (format.Length + 16) * 2)];
        TextFormatResult result;
        int written;
        while ((result = TextFormat.TryFormat(_scratch, format, args, out written)) == TextFormatResult.TooSmall)
            _scratch = new char[_scratch.Length * 2];
        if (result == TextFormatResult.Malformed)
        {
            if (!ReferenceEquals(format, _reportedFormat)) Log.Error($"Text format \"{format}\" of {SceneObject.Name} is malformed; shown as it is");
            _reportedFormat = format;
            Content = format;
            return;
        }
        var chars = _scratch.AsSpan(0, written);
        if (chars.SequenceEqual(Shown)) return;
        (_chars, _scratch) = (_scratch, _chars);
        _length = written;
        _content = null;
        _runsDirty = true;
        ContentVersion++;
    }

    /// <summary>Size of text without a size tag, in canvas units (1..1000).</summary>
    public int FontSize
    {
        get => _fontSize;
        set
        {
            if (value is < 1 or > 1000)
            {
                Log.Error($"Font size {value} is outside 1..1000 on {SceneObject.Name}");
                value = Math.Clamp(value, 1, 1000);
            }
            _fontSize = value;
        }
    }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Break lines between words to fit the width (default on); without it lines run past the edge.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>The whole text in bold.</summary>
    public bool Bold { get; set; }

    /// <summary>
    /// Draw smaller (down to <see cref="MinShrink"/> of the size) when the text would not fit its
    /// rectangle, so a longer translation never runs past its box.
    /// </summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>The smallest share of its size a shrinking text goes down to (default 0.6).</summary>
    public float MinShrink { get; set; } = 0.6f;

    /// <summary>The share of its size the last layout was drawn at (1 unless it had to shrink).</summary>
    public float ShownScale { get; private set; } = 1f;

    /// <summary>Multiplier of the distance between lines (default 1).</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => _lineSpacing = float.IsFinite(value) && value > 0f ? value : 1f;
    }

    /// <summary>Whether markup is interpreted (default) or shown as typed.</summary>
    public bool RichText
    {
        get => _richText;
        set
        {
            if (_richText == value) return;
            _richText = value;
            _runsDirty = true;
        }
    }

    /// <summary>The styled runs of the current string (parsed again only after it changed).</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (_runsDirty) ParseRuns();
            return _runs;
        }
    }

    /// <summary>
    /// The text laid out in its rectangle in pixels, with the world's text measurer. Cached; built
    /// again only when the string, the style, the rectangle's size or the measurer changed.
    /// </summary>
    public TextLayout GetLayout()
    {
        var runs = Runs;
        var rt = RectTransform;
        var rect = rt.PixelRect;
        var scale = rt.ScaleFactor;
        var system = World.Service<WidgetSystem>();
        var measurer = system.TextMeasurer;
        var style = HashCode.Combine(_fontSize, Alignment, Wrap, Bold, _lineSpacing, ShrinkToFit, MinShrink);
        if (_layoutRunsVersion == _runsVersion && _layoutWidth == rect.Width && _layoutHeight == rect.Height
            && _layoutScale == scale && _layoutStyle == style && ReferenceEquals(_layoutMeasurer, measurer)
            && _layoutMeasurerVersion == system.MeasurerVersion)
        {
            return _layout;
        }
        _layout.Build(runs, _fontSize, scale, rect.Width, rect.Height, Alignment, Wrap, _lineSpacing, Bold, measurer);
        ShownScale = 1f;
        // PERF: only a text that overflows is laid out again, a few times at most, and the result is cached
        for (var tries = 0; ShrinkToFit && tries < 6 && ShownScale > MinShrink && Overflows(rect.Width, rect.Height); tries++)
        {
            var fit = MathF.Min(_layout.Width > 0f ? rect.Width / _layout.Width : 1f, _layout.Height > 0f ? rect.Height / _layout.Height : 1f);
            ShownScale = MathF.Max(MinShrink, ShownScale * Math.Clamp(fit, 0.5f, 0.95f));
            _layout.Build(runs, _fontSize, scale * ShownScale, rect.Width, rect.Height, Alignment, Wrap, _lineSpacing, Bold, measurer);
        }
        _layoutRunsVersion = _runsVersion;
        _layoutWidth = rect.Width;
        _layoutHeight = rect.Height;
        _layoutScale = scale;
        _layoutStyle = style;
        _layoutMeasurer = measurer;
        _layoutMeasurerVersion = system.MeasurerVersion;
        return _layout;
    }

    private bool Overflows(float width, float height) => _layout.Width > width + 0.5f || _layout.Height > height + 0.5f;

    /// <summary>
    /// The colour a run is drawn with: its tag colour, its alpha multiplied by the text's drawn
    /// alpha (so fading a label fades all of it), or the text's own drawn colour.
    /// </summary>
    public Color GetRunDrawColor(in TextRun run, float groupAlpha)
    {
        var own = GetDrawColor(groupAlpha);
        return run.Color is { } c ? c.WithAlpha(c.A * own.A) : own;
    }

    private void ParseRuns()
    {
        if (_richText)
        {
            (_runs, _previousRuns) = (_previousRuns, _runs);
            UI.RichText.Parse(Shown, _runs, _previousRuns);
        }
        else
        {
            _runs.Clear();
            if (Shown.Length > 0) _runs.Add(new TextRun(Content, null, null, false));
        }
        _runsDirty = false;
        _runsVersion++;
    }
}

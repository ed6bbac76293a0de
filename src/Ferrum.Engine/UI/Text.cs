using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.UI;

/// <summary>
/// A label. Its string may carry rich-text markup (see <see cref="RichText"/>), parsed into runs
/// once per change of the string; the laid-out lines are cached until the string, the style or
/// the rectangle's size changes.
/// </summary>
public sealed class Text : Graphic
{
    private readonly List<TextRun> _runs = [];
    private readonly TextLayout _layout = new();
    private string _content = "";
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
        get => _content;
        set
        {
            value ??= "";
            if (ReferenceEquals(value, _content) || value == _content) return;
            _content = value;
            _runsDirty = true;
        }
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
        var style = HashCode.Combine(_fontSize, Alignment, Wrap, Bold, _lineSpacing);
        if (_layoutRunsVersion == _runsVersion && _layoutWidth == rect.Width && _layoutHeight == rect.Height
            && _layoutScale == scale && _layoutStyle == style && ReferenceEquals(_layoutMeasurer, measurer)
            && _layoutMeasurerVersion == system.MeasurerVersion)
        {
            return _layout;
        }
        _layout.Build(runs, _fontSize, scale, rect.Width, rect.Height, Alignment, Wrap, _lineSpacing, Bold, measurer);
        _layoutRunsVersion = _runsVersion;
        _layoutWidth = rect.Width;
        _layoutHeight = rect.Height;
        _layoutScale = scale;
        _layoutStyle = style;
        _layoutMeasurer = measurer;
        _layoutMeasurerVersion = system.MeasurerVersion;
        return _layout;
    }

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
            UI.RichText.Parse(_content, _runs);
        }
        else
        {
            _runs.Clear();
            if (_content.Length > 0) _runs.Add(new TextRun(_content, null, null, false));
        }
        _runsDirty = false;
        _runsVersion++;
    }
}

using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.UI;

/// <summary>How a canvas turns canvas units into pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>Scales with the window from <see cref="Canvas.ReferenceResolution"/> (see <see cref="Canvas.MatchWidthOrHeight"/>).</summary>
    ScaleWithScreenSize,

    /// <summary>One canvas unit is <see cref="Canvas.ConstantScaleFactor"/> pixels whatever the window size.</summary>
    ConstantPixelSize,

    /// <summary>
    /// Scales with the window but never leaves less than the reference resolution in canvas units
    /// on either side: a narrow (4:3) window gains height, a wide one width, so a layout made for
    /// 1280x720 always fits.
    /// </summary>
    Expand,
}

/// <summary>
/// The root of a tree of widgets drawn over the whole window. Its rectangle is the window; its
/// children are laid out in canvas units that scale with the window.
/// </summary>
/// <remarks>
/// Scaling with the screen size blends the width ratio and the height ratio to the reference
/// resolution in logarithmic space: with <see cref="MatchWidthOrHeight"/> 0 the canvas is always
/// 1280 units wide, with 1 it is always 720 units high, and with the default 0.5 it follows the
/// geometric mean of both, so a window of twice the area doubles the size of everything on it and
/// a wider window gains room at the sides rather than shrinking the widgets.
/// </remarks>
public sealed class Canvas : Behaviour
{
    private int _sortOrder;
    private float _match = 0.5f;
    private Vector2 _referenceResolution = new(1280f, 720f);
    private float _constantScale = 1f;

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The window size for which one canvas unit is one pixel (1280x720).</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (!(value.X > 0f) || !(value.Y > 0f))
            {
                Log.Error($"Canvas reference resolution {value} must be positive on {SceneObject.Name}");
                return;
            }
            _referenceResolution = value;
        }
    }

    /// <summary>0 matches the width, 1 the height, values between blend them (default 0.5).</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = MathEx.Clamp01(value);
    }

    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScaleFactor
    {
        get => _constantScale;
        set => _constantScale = value > 0.01f ? value : 0.01f;
    }

    /// <summary>Canvases are drawn in ascending order (later ones on top); equal orders keep the order they were enabled in.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            if (IsActiveAndEnabled) World.Service<WidgetSystem>().SortCanvases();
        }
    }

    /// <summary>Current pixels per canvas unit.</summary>
    public float ScaleFactor => ComputeScaleFactor(World.Service<WidgetSystem>().ScreenSize);

    /// <summary>The canvas's own rectangle (the whole window).</summary>
    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    internal int EnableOrder { get; set; }

    internal float ComputeScaleFactor(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return _constantScale;
        if (ScaleMode == CanvasScaleMode.Expand)
        {
            var fit = MathF.Min(MathF.Max(1f, screen.X) / _referenceResolution.X, MathF.Max(1f, screen.Y) / _referenceResolution.Y);
            // a larger interface size cannot grow what must fit the window; a smaller one shrinks it
            fit *= MathF.Min(1f, _system?.InterfaceScale ?? 1f);
            return fit > 0.01f ? fit : 0.01f;
        }
        // PERF: every rectangle read of a widget asks its root; the logarithms are worked out again
        // only when the window, the interface size or the canvas's own settings differ from last time
        var interfaceScale = _system?.InterfaceScale ?? 1f;
        if (screen == _lastScreen && interfaceScale == _lastInterfaceScale && _referenceResolution == _lastReference && _match == _lastMatch) return _lastScale;
        var logW = MathF.Log2(MathF.Max(1f, screen.X) / _referenceResolution.X);
        var logH = MathF.Log2(MathF.Max(1f, screen.Y) / _referenceResolution.Y);
        var scale = MathF.Pow(2f, logW + (logH - logW) * _match) * interfaceScale;
        scale = scale > 0.01f ? scale : 0.01f;
        _lastScreen = screen;
        _lastInterfaceScale = interfaceScale;
        _lastReference = _referenceResolution;
        _lastMatch = _match;
        _lastScale = scale;
        return scale;
    }

    private Vector2 _lastScreen = new(float.NaN);
    private float _lastInterfaceScale;
    private Vector2 _lastReference;
    private float _lastMatch;
    private float _lastScale;

    protected override void OnCreate()
    {
        if (SceneObject.GetComponent<RectTransform>() is null) SceneObject.AddComponent<RectTransform>();
    }

    private WidgetSystem? _system;

    protected override void OnEnable()
    {
        _system = World.Service<WidgetSystem>();
        _system.Register(this);
    }

    protected override void OnDisable() => World.Service<WidgetSystem>().Unregister(this);
}

using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.UI;

/// <summary>
/// Placement of a widget inside its parent widget's rectangle. Screen coordinates are pixels from
/// the bottom-left corner of the window, y up; anchors and pivot are fractions of the parent's
/// rectangle (0,0 bottom-left, 1,1 top-right). Anchored position and size delta are in canvas
/// units, which the canvas scales to pixels. Rotation is in degrees about the screen normal,
/// counter-clockwise, around the pivot, and turns the widget's children with it.
/// </summary>
/// <remarks>
/// The scene transform still exists on every widget object, but the widget's placement comes
/// from this component alone. Layout is computed lazily: reading a rectangle recomputes this
/// widget and its ancestors only when something on the way changed.
/// </remarks>
public sealed class RectTransform : Component
{
    // one counter per thread: each world lays its widgets out on its own thread
    [ThreadStatic]
    private static int _changeCounter;

    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private float _rotation;
    private float _depth;

    private bool _dirty = true;
    private int _version;
    private RectTransform? _parentRect;
    private int _parentVersion = -1;
    private bool _wasRoot;
    private RectTransform? _foundParent;
    private WidgetSystem? _system;
    private Canvas? _canvas;
    private Vector2 _rootScreen;

    // computed: rectangle in pixels in the parent's unrotated frame, the pivot in that frame,
    // and the matrix from that frame to the screen (this widget's rotation included)
    private Rect _pixelRect;
    private Vector2 _pixelPivot;
    private Matrix3x2 _toScreen = Matrix3x2.Identity;
    private Matrix3x2 _parentToScreen = Matrix3x2.Identity;
    private Matrix3x2 _fromScreen = Matrix3x2.Identity;
    private float _scale = 1f;

    /// <summary>Increases whenever any widget's placement property changes (the layout pass uses it to settle).</summary>
    public static int ChangeCounter => _changeCounter;

    /// <summary>Lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    /// <summary>Upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    /// <summary>The point of the widget (fraction of its own rectangle) that the anchored position places and rotation turns about.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    /// <summary>Offset of the pivot from its anchor reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    /// <summary>Size added to the distance between the anchors, in canvas units (the size itself when the anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>Rotation about the screen normal in degrees, counter-clockwise positive.</summary>
    public float Rotation
    {
        get => _rotation;
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Error($"Widget rotation {value} is not a number on {SceneObject.Name}");
                return;
            }
            if (_rotation == value) return;
            _rotation = value;
            MarkDirty();
        }
    }

    /// <summary>Depth carried with <see cref="Position"/> (the distance a world point was projected from); not used for drawing.</summary>
    public float Depth
    {
        get => _depth;
        set => _depth = value;
    }

    /// <summary>The nearest ancestor widget, or null for a root.</summary>
    public RectTransform? Parent => FindParentRect();

    /// <summary>Pixels per canvas unit for this widget.</summary>
    public float ScaleFactor
    {
        get
        {
            EnsureLayout();
            return _scale;
        }
    }

    /// <summary>Size of the widget in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            EnsureLayout();
            return _pixelRect.Size / _scale;
        }
    }

    /// <summary>The widget's rectangle in canvas units relative to its pivot (the pivot is at 0,0).</summary>
    public Rect Rect
    {
        get
        {
            EnsureLayout();
            var size = _pixelRect.Size / _scale;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The widget's unrotated rectangle in pixels, in the frame that <see cref="ScreenMatrix"/> maps to the screen.</summary>
    public Rect PixelRect
    {
        get
        {
            EnsureLayout();
            return _pixelRect;
        }
    }

    /// <summary>Maps points of <see cref="PixelRect"/>'s frame to screen pixels (rotations of this widget and its ancestors).</summary>
    public Matrix3x2 ScreenMatrix
    {
        get
        {
            EnsureLayout();
            return _toScreen;
        }
    }

    /// <summary>True when neither this widget nor an ancestor is rotated, so <see cref="ScreenRect"/> is exact.</summary>
    public bool IsAxisAligned
    {
        get
        {
            EnsureLayout();
            return _toScreen.M12 == 0f && _toScreen.M21 == 0f && _toScreen.M11 == 1f && _toScreen.M22 == 1f;
        }
    }

    /// <summary>The screen rectangle in pixels: exact for unrotated widgets, the bounds of the turned corners otherwise.</summary>
    public Rect ScreenRect
    {
        get
        {
            EnsureLayout();
            if (IsAxisAligned) return new Rect(_pixelRect.Min + _toScreen.Translation, _pixelRect.Size);
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>
    /// Screen position of the pivot in pixels (z is <see cref="Depth"/>). Setting it moves the
    /// widget by changing its anchored position.
    /// </summary>
    public Vector3 Position
    {
        get
        {
            EnsureLayout();
            var p = Vector2.Transform(_pixelPivot, _parentToScreen);
            return new Vector3(p, _depth);
        }
        set => SetScreenPosition(value);
    }

    /// <summary>Writes the four screen corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed", nameof(corners));
        EnsureLayout();
        var r = _pixelRect;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), _toScreen);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), _toScreen);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), _toScreen);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), _toScreen);
    }

    /// <summary>True when the screen point lies on the widget (its rotation honoured).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        EnsureLayout();
        return _pixelRect.Contains(Vector2.Transform(screenPoint, _fromScreen));
    }

    /// <summary>A screen point in this widget's frame: pixels relative to its unrotated rectangle (see <see cref="PixelRect"/>).</summary>
    public Vector2 ScreenToPixelFrame(Vector2 screenPoint)
    {
        EnsureLayout();
        return Vector2.Transform(screenPoint, _fromScreen);
    }

    /// <summary>A screen point as a fraction of this widget's rectangle (0,0 bottom-left, 1,1 top-right; outside when beyond).</summary>
    public Vector2 ScreenToNormalized(Vector2 screenPoint)
    {
        var p = ScreenToPixelFrame(screenPoint);
        var r = _pixelRect;
        return new Vector2(r.Width != 0f ? (p.X - r.X) / r.Width : 0f, r.Height != 0f ? (p.Y - r.Y) / r.Height : 0f);
    }

    /// <summary>A screen vector (a pointer's movement) turned into this widget's unrotated frame, in canvas units.</summary>
    public Vector2 ScreenDeltaToCanvas(Vector2 screenDelta)
    {
        EnsureLayout();
        return Vector2.TransformNormal(screenDelta, _fromScreen) / _scale;
    }

    /// <summary>Moves the widget so that its pivot sits on a screen point (pixels, bottom-left origin); z becomes <see cref="Depth"/>.</summary>
    public void SetScreenPosition(Vector3 screenPoint)
    {
        if (!float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y))
        {
            Log.Error($"Screen position {screenPoint} is not a number on {SceneObject.Name}");
            return;
        }
        EnsureLayout();
        _depth = float.IsFinite(screenPoint.Z) ? screenPoint.Z : 0f;
        if (_wasRoot) return;
        Matrix3x2.Invert(_parentToScreen, out var inv);
        var local = Vector2.Transform(new Vector2(screenPoint.X, screenPoint.Y), inv);
        AnchoredPosition = _anchoredPosition + (local - _pixelPivot) / _scale;
    }

    /// <summary>
    /// Sets both anchors to a viewport point (fractions of the parent's rectangle, which for a
    /// widget directly on a screen canvas is the viewport: 0,0 bottom-left, 1,1 top-right).
    /// </summary>
    public void SetAnchorsFromViewportPoint(Vector2 viewportPoint)
    {
        if (!float.IsFinite(viewportPoint.X) || !float.IsFinite(viewportPoint.Y))
        {
            Log.Error($"Viewport point {viewportPoint} is not a number on {SceneObject.Name}");
            return;
        }
        AnchorMin = viewportPoint;
        AnchorMax = viewportPoint;
    }

    /// <summary>Sets anchors, pivot, anchored position and size in one call.</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Pivot = pivot;
        AnchoredPosition = anchoredPosition;
        SizeDelta = sizeDelta;
    }

    /// <summary>Stretches the widget over its parent's whole rectangle, inset by the given canvas units.</summary>
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }

    /// <summary>Sets the width (axis 0) or height (axis 1) in canvas units, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = FindParentRect() is { } p ? p.Size : Vector2.Zero;
        var d = _sizeDelta;
        if (axis == 0) d.X = size - (_anchorMax.X - _anchorMin.X) * parentSize.X;
        else d.Y = size - (_anchorMax.Y - _anchorMin.Y) * parentSize.Y;
        SizeDelta = d;
    }

    // ---------------------------------------------------------------- layout

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
        {
            Log.Error($"Widget placement value {value} is not a number on {SceneObject.Name}");
            return;
        }
        if (field == value) return;
        field = value;
        MarkDirty();
    }

    private void MarkDirty()
    {
        _dirty = true;
        _changeCounter++;
    }

    private RectTransform? FindParentRect()
    {
        // PERF: a widget's rectangle is nearly always on its parent object; that is checked before
        // the ancestors' components are searched again
        var direct = Transform.Parent;
        if (direct is null) return null;
        var known = _foundParent;
        if (known is not null && !known.IsDestroyed && known.SceneObject == direct.SceneObject) return known;
        _foundParent = null;
        for (var t = direct; t is not null; t = t.Parent)
        {
            var rt = t.SceneObject.GetComponent<RectTransform>();
            if (rt is null) continue;
            if (t == direct) _foundParent = rt;
            return rt;
        }
        return null;
    }

    // PERF: walks up once per read and recomputes only what changed; no allocation.
    private void EnsureLayout()
    {
        var parent = FindParentRect();
        if (parent is null)
        {
            var screen = (_system ??= World.Service<WidgetSystem>()).ScreenSize;
            var canvas = _canvas is { IsDestroyed: false } ? _canvas : _canvas = SceneObject.GetComponent<Canvas>();
            var scale = canvas is not null ? canvas.ComputeScaleFactor(screen) : 1f;
            if (!_dirty && _wasRoot && _rootScreen == screen && _scale == scale) return;
            _wasRoot = true;
            _parentRect = null;
            _rootScreen = screen;
            _scale = scale;
            _pixelRect = new Rect(0f, 0f, screen.X, screen.Y);
            _pixelPivot = _pixelRect.PointAt(_pivot);
            _parentToScreen = Matrix3x2.Identity;
        }
        else
        {
            parent.EnsureLayout();
            if (!_dirty && !_wasRoot && parent == _parentRect && parent._version == _parentVersion) return;
            _wasRoot = false;
            _parentRect = parent;
            _parentVersion = parent._version;
            _scale = parent._scale;
            var p = parent._pixelRect;
            var aMin = p.PointAt(_anchorMin);
            var aMax = p.PointAt(_anchorMax);
            var size = aMax - aMin + _sizeDelta * _scale;
            _pixelPivot = Vector2.Lerp(aMin, aMax, _pivot) + _anchoredPosition * _scale;
            _pixelRect = new Rect(_pixelPivot - _pivot * size, size);
            _parentToScreen = parent._toScreen;
        }

        _toScreen = _rotation != 0f
            ? Matrix3x2.CreateRotation(_rotation * MathEx.Deg2Rad, _pixelPivot) * _parentToScreen
            : _parentToScreen;
        if (!Matrix3x2.Invert(_toScreen, out _fromScreen)) _fromScreen = Matrix3x2.Identity;
        _dirty = false;
        _version++;
    }
}

using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.UI;

/// <summary>
/// A viewport onto a content rectangle longer than itself (lists). Dragging anywhere on it or
/// turning the wheel over it moves the content, which is kept clamped: it never leaves a gap at
/// either end, and content shorter than the viewport sits at the top (and left).
/// </summary>
public sealed class ScrollView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ILayoutController, IDefaultLook
{
    private RectTransform? _rect;
    private RectTransform? _viewport;

    public RectTransform RectTransform => _rect ??= Widgets.RectOf(SceneObject);

    /// <summary>The visible window (masked); defaults to the scroll view's own rectangle.</summary>
    public RectTransform Viewport
    {
        get => _viewport ?? RectTransform;
        set
        {
            _viewport = value;
            if (value is not null && value.SceneObject.GetComponent<RectMask>() is null) value.SceneObject.AddComponent<RectMask>();
        }
    }

    /// <summary>The moving rectangle holding the items (a child of the viewport).</summary>
    public RectTransform? Content { get; set; }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>True between drag start and drag end.</summary>
    public bool IsDragging { get; private set; }

    /// <summary>Shows a thin position bar when the content overflows (the desktop host draws it).</summary>
    public bool ShowScrollbar { get; set; } = true;

    public bool DrawsDefaultLook => ShowScrollbar && Content is not null;

    /// <summary>
    /// Scroll position per axis, 0..1: x 0 = left edge shown, y 1 = top shown, 0 = bottom shown.
    /// An axis whose content fits reads 0 (x) or 1 (y).
    /// </summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content is null) return new Vector2(0f, 1f);
            GetBounds(out var view, out var content);
            var overX = content.Width - view.Width;
            var overY = content.Height - view.Height;
            var x = overX > 0f ? (view.X - content.X) / overX : 0f;
            var y = overY > 0f ? (view.Y - content.Y) / overY : 1f;
            return new Vector2(MathEx.Clamp01(x), MathEx.Clamp01(y));
        }
        set
        {
            if (Content is null) return;
            GetBounds(out var view, out var content);
            var overX = MathF.Max(0f, content.Width - view.Width);
            var overY = MathF.Max(0f, content.Height - view.Height);
            var targetX = view.X - MathEx.Clamp01(value.X) * overX;
            var targetY = view.Y - MathEx.Clamp01(value.Y) * overY;
            MoveContent(new Vector2(targetX - content.X, targetY - content.Y));
        }
    }

    public void OnBeginDrag(PointerEventData data) => IsDragging = true;

    public void OnDrag(PointerEventData data)
    {
        if (Content is null) return;
        var d = Viewport.ScreenDeltaToCanvas(data.Delta) * Viewport.ScaleFactor;
        MoveContent(new Vector2(Horizontal ? d.X : 0f, Vertical ? d.Y : 0f));
    }

    public void OnEndDrag(PointerEventData data) => IsDragging = false;

    public void OnScroll(PointerEventData data)
    {
        if (Content is null) return;
        var scale = Viewport.ScaleFactor;
        var wheel = data.ScrollDelta;
        // the wheel away from the user shows what is above; sideways wheels move horizontal lists
        var dy = -wheel.Y * ScrollSensitivity * scale;
        var dx = wheel.X * ScrollSensitivity * scale;
        if (!Vertical && Horizontal && dx == 0f) dx = wheel.Y * ScrollSensitivity * scale;
        MoveContent(new Vector2(Horizontal ? dx : 0f, Vertical ? dy : 0f));
    }

    /// <summary>Clamps the content after layout (items may have been added or removed).</summary>
    public void ApplyLayout() => MoveContent(Vector2.Zero);

    // moves the content by a pixel offset in the viewport's frame, then clamps it
    private void MoveContent(Vector2 pixels)
    {
        var content = Content;
        if (content is null) return;
        GetBounds(out var view, out var c);
        var x = c.X + pixels.X;
        var y = c.Y + pixels.Y;
        x = c.Width <= view.Width ? view.X : Math.Clamp(x, view.XMax - c.Width, view.X);
        var top = y + c.Height;
        top = c.Height <= view.Height ? view.YMax : Math.Clamp(top, view.YMax, view.Y + c.Height);
        y = top - c.Height;
        var move = new Vector2(x - c.X, y - c.Y);
        if (move == Vector2.Zero) return;
        content.AnchoredPosition += move / content.ScaleFactor;
    }

    // the viewport and content rectangles in pixels, in the viewport's unrotated frame
    private void GetBounds(out Rect view, out Rect content)
    {
        var vp = Viewport;
        view = vp.PixelRect;
        var c = Content!;
        var cr = c.PixelRect;
        var m = c.ScreenMatrix * InverseOf(vp.ScreenMatrix);
        var min = Vector2.Transform(cr.Min, m);
        var max = Vector2.Transform(cr.Max, m);
        content = Rect.FromMinMax(Vector2.Min(min, max), Vector2.Max(min, max));
    }

    private static Matrix3x2 InverseOf(Matrix3x2 m) => Matrix3x2.Invert(m, out var inv) ? inv : Matrix3x2.Identity;

    protected override void OnEnable() => World.Service<WidgetSystem>().AddLayoutController(this);

    protected override void OnDisable() => World.Service<WidgetSystem>().RemoveLayoutController(this);

    protected override void OnCreate()
    {
        _ = RectTransform;
        if (Viewport.SceneObject.GetComponent<RectMask>() is null) Viewport.SceneObject.AddComponent<RectMask>();
    }
}

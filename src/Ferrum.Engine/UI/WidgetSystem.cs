using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.UI;

/// <summary>One widget to draw, in drawing order, with what its canvas groups and masks say about it.</summary>
/// <param name="Widget">A <see cref="Graphic"/>, or a widget with a built-in look (<see cref="IDefaultLook"/>).</param>
/// <param name="Alpha">Product of the alphas of the canvas groups above it.</param>
/// <param name="Clip">Screen rectangle (pixels) it is clipped to when <paramref name="IsClipped"/>.</param>
/// <param name="IsClipped">Whether a mask above it clips it.</param>
/// <param name="BlocksRaycasts">False when a canvas group above it lets pointers through.</param>
/// <param name="Interactable">False when a canvas group above it is not interactable.</param>
public readonly record struct DrawItem(Component Widget, float Alpha, Rect Clip, bool IsClipped, bool BlocksRaycasts, bool Interactable);

/// <summary>A widget that the desktop host draws with its own default look (a slider's track, a toggle's box).</summary>
public interface IDefaultLook
{
    /// <summary>True while the widget has no authored graphics of its own for that part.</summary>
    bool DrawsDefaultLook { get; }
}

/// <summary>
/// A component that places its children (layout groups) or itself (scroll clamping) in the layout
/// pass. It is a behaviour that enlists with <see cref="WidgetSystem.AddLayoutController{T}"/> when
/// enabled and leaves with <see cref="WidgetSystem.RemoveLayoutController"/> when disabled; the pass
/// runs only enlisted controllers.
/// </summary>
public interface ILayoutController
{
    void ApplyLayout();
}

/// <summary>
/// The world's widget service: the window size, the canvases, the layout pass and the list of
/// widgets in drawing order (last drawn = top-most), which hit-testing and the desktop renderer share.
/// </summary>
public sealed class WidgetSystem : IWorldService, IFrameSystem
{
    private const int MaxLayoutPasses = 3;

    private readonly List<Canvas> _canvases = [];
    private readonly List<DrawItem> _drawList = [];
    private readonly List<Behaviour> _layoutControllers = [];
    private readonly List<LayoutStep> _layoutOrder = [];
    private readonly List<int> _layoutPaths = [];
    private World? _world;
    private Vector2 _screenSize = new(1280f, 720f);
    private ITextMeasurer _measurer = ApproximateTextMeasurer.Instance;
    private int _enableCounter;

    /// <summary>Window size in pixels (1280x720 until the host says otherwise).</summary>
    public Vector2 ScreenSize => _screenSize;

    /// <summary>
    /// The player's interface size, 0.5 to 2: it multiplies the scale of every canvas that scales with
    /// the window (1 leaves them as laid out).
    /// </summary>
    public float InterfaceScale
    {
        get => _interfaceScale;
        set => _interfaceScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
    }

    private float _interfaceScale = 1f;

    /// <summary>Measures text for layout; the desktop host installs one backed by its font.</summary>
    public ITextMeasurer TextMeasurer
    {
        get => _measurer;
        set
        {
            _measurer = value ?? ApproximateTextMeasurer.Instance;
            MeasurerVersion++;
        }
    }

    /// <summary>Increases when the text measurer changes, so texts lay themselves out again.</summary>
    public int MeasurerVersion { get; private set; }

    /// <summary>Enabled canvases in drawing order.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The widgets as laid out by the last <see cref="Refresh"/>, in drawing order.</summary>
    public IReadOnlyList<DrawItem> DrawList
    {
        get
        {
            if (_drawListStale) GatherDrawList();
            return _drawList;
        }
    }

    // PERF: the list is gathered when first read after a layout pass (by the renderer, or by a hit
    // test right after the pass), so a world that draws nothing (a headless match) never walks it
    private bool _drawListStale;

    public void Attach(World world)
    {
        _world = world;
        world.AddSystem(FramePhase.PostFrame, 1000, this);
    }

    public void RunPhase(FramePhase phase) => Refresh();

    /// <summary>Sets the window size in pixels; sizes below one pixel are raised to one.</summary>
    public void SetScreenSize(float width, float height)
    {
        if (!float.IsFinite(width) || !float.IsFinite(height))
        {
            Log.Error($"Screen size {width}x{height} is not a number");
            return;
        }
        _screenSize = new Vector2(MathF.Max(1f, width), MathF.Max(1f, height));
    }

    /// <summary>
    /// Walks every widget in the layout pass instead of only the enlisted layout controllers (for
    /// tests: both must place everything alike).
    /// </summary>
    internal bool LayoutVisitsEveryWidget { get; set; }

    /// <summary>Enlists an enabled layout controller for the layout pass (its <c>OnEnable</c> calls this).</summary>
    public void AddLayoutController<T>(T controller) where T : Behaviour, ILayoutController
    {
        if (!_layoutControllers.Contains(controller)) _layoutControllers.Add(controller);
    }

    /// <summary>Takes a layout controller out of the layout pass (its <c>OnDisable</c> calls this).</summary>
    public void RemoveLayoutController(Behaviour controller) => _layoutControllers.Remove(controller);

    /// <summary>Runs the layout pass; the drawing list is gathered anew when next read.</summary>
    public void Refresh()
    {
        // PERF: without allocating; the lists are reused.
        for (var pass = 0; pass < MaxLayoutPasses; pass++)
        {
            var before = RectTransform.ChangeCounter;
            if (LayoutVisitsEveryWidget)
            {
                for (var i = 0; i < _canvases.Count; i++)
                {
                    if (!IsNested(_canvases[i])) Layout(_canvases[i].SceneObject);
                }
            }
            else
            {
                LayoutEnlisted();
            }
            if (RectTransform.ChangeCounter == before) break;
        }
        _drawListStale = true;
    }

    private void GatherDrawList()
    {
        _drawListStale = false;
        _drawList.Clear();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled || IsNested(canvas)) continue;
            Collect(canvas.SceneObject, 1f, true, true, Rect.Empty, false);
        }
    }

    /// <summary>The top-most widget object under a screen point that accepts pointer input, or null.</summary>
    public SceneObject? Raycast(Vector2 screenPoint)
    {
        if (_drawListStale) GatherDrawList();
        for (var i = _drawList.Count - 1; i >= 0; i--)
        {
            var item = _drawList[i];
            if (!item.BlocksRaycasts) continue;
            var w = item.Widget;
            if (!w.IsAlive || !w.SceneObject.ActiveInHierarchy) continue;
            if (w is Graphic g)
            {
                if (!g.RaycastTarget || !g.Enabled) continue;
            }
            else if (w is not Selectable { Enabled: true })
            {
                continue;
            }
            if (item.IsClipped && !item.Clip.Contains(screenPoint)) continue;
            var rt = w.SceneObject.GetComponent<RectTransform>();
            if (rt is null || !rt.ContainsScreenPoint(screenPoint)) continue;
            return w.SceneObject;
        }
        return null;
    }

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.EnableOrder = _enableCounter++;
        _canvases.Add(canvas);
        SortCanvases();
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void SortCanvases()
    {
        // insertion sort: stable, tiny lists, no allocation
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && Compare(_canvases[j], c) > 0)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private static int Compare(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.EnableOrder.CompareTo(b.EnableOrder);

    // a canvas inside another canvas is drawn as part of its parent's tree
    private static bool IsNested(Canvas canvas)
    {
        for (var t = canvas.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { Enabled: true }) return true;
        }
        return false;
    }

    /// <summary>One layout controller's turn: its canvas, and where it sits in that canvas's tree.</summary>
    private readonly record struct LayoutStep(Behaviour Controller, int Canvas, int PathStart, int PathLength, int ComponentIndex);

    // PERF: a match's interface holds a hundred widgets and one or two layout controllers; the pass
    // runs the enlisted controllers in the order a walk of the trees would reach them (canvas by
    // canvas, children before their parent, siblings in order, components in order) instead of
    // walking every widget and testing every component
    private void LayoutEnlisted()
    {
        if (_layoutControllers.Count == 0) return;
        _layoutOrder.Clear();
        _layoutPaths.Clear();
        for (var ci = 0; ci < _canvases.Count; ci++)
        {
            var canvas = _canvases[ci];
            if (!canvas.SceneObject.ActiveInHierarchy || IsNested(canvas)) continue;
            var root = canvas.Transform;
            for (var i = 0; i < _layoutControllers.Count; i++)
            {
                var c = _layoutControllers[i];
                if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
                var start = _layoutPaths.Count;
                var t = c.Transform;
                while (t is not null && t != root)
                {
                    _layoutPaths.Add(t.SiblingIndex);
                    t = t.Parent;
                }
                if (t is null)
                {
                    _layoutPaths.RemoveRange(start, _layoutPaths.Count - start);
                    continue;
                }
                var length = _layoutPaths.Count - start;
                _layoutPaths.Reverse(start, length);
                var step = new LayoutStep(c, ci, start, length, IndexOf(c.SceneObject.Components, c));
                // insertion sort: stable, a handful of entries, no allocation
                var at = _layoutOrder.Count;
                while (at > 0 && Compare(_layoutOrder[at - 1], step) > 0) at--;
                _layoutOrder.Insert(at, step);
            }
        }
        for (var i = 0; i < _layoutOrder.Count; i++)
        {
            var c = _layoutOrder[i].Controller;
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            try
            {
                ((ILayoutController)c).ApplyLayout();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{c} layout");
            }
        }
    }

    private static int IndexOf(IReadOnlyList<Component> components, Component c)
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] == c) return i;
        }
        return -1;
    }

    // the order of a walk that lays out an object's children before the object itself
    private int Compare(in LayoutStep a, in LayoutStep b)
    {
        if (a.Canvas != b.Canvas) return a.Canvas.CompareTo(b.Canvas);
        var n = Math.Min(a.PathLength, b.PathLength);
        for (var k = 0; k < n; k++)
        {
            var d = _layoutPaths[a.PathStart + k] - _layoutPaths[b.PathStart + k];
            if (d != 0) return d;
        }
        if (a.PathLength != b.PathLength) return a.PathLength > b.PathLength ? -1 : 1;
        return a.ComponentIndex.CompareTo(b.ComponentIndex);
    }

    private static void Layout(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++) Layout(children[i].SceneObject);
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutController lc || comps[i].IsDestroyed) continue;
            if (comps[i] is Behaviour { IsActiveAndEnabled: false }) continue;
            try
            {
                lc.ApplyLayout();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{comps[i]} layout");
            }
        }
    }

    private void Collect(SceneObject o, float alpha, bool blocks, bool interactable, Rect clip, bool clipped)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        // PERF: groups and masks are sealed types, tested by their exact type in one loop (groups
        // change the alpha and the pointer flags, masks the clip, so their order between them does not matter)
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup g)
            {
                if (!g.IsActiveAndEnabled) continue;
                if (g.IgnoreParentGroups)
                {
                    alpha = g.Alpha;
                    blocks = g.BlocksRaycasts;
                    interactable = g.Interactable;
                }
                else
                {
                    alpha *= g.Alpha;
                    blocks &= g.BlocksRaycasts;
                    interactable &= g.Interactable;
                }
            }
            else if (c is RectMask m)
            {
                if (!m.IsActiveAndEnabled) continue;
                var r = m.RectTransform.ScreenRect;
                clip = clipped ? clip.Intersect(r) : r;
                clipped = true;
            }
        }
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // PERF: every widget object carries these two; an exact type test is cheaper than the class and interface tests below
            if (c is RectTransform or Transform || c.IsDestroyed) continue;
            if (c is Graphic { Enabled: true } || (c is IDefaultLook { DrawsDefaultLook: true } && c is Behaviour { Enabled: true }))
            {
                _drawList.Add(new DrawItem(c, alpha, clip, clipped, blocks, interactable));
            }
        }
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i].SceneObject, alpha, blocks, interactable, clip, clipped);
    }
}

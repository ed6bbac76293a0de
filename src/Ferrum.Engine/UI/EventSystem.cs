using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.UI;

/// <summary>
/// Turns pointer states into widget events. The host (or a test) reports every pointer once per
/// frame with <see cref="SetPointer"/>: the mouse is pointer 0, touches use their own ids, and
/// positions are screen pixels from the bottom-left corner, y up. In the input phase of the frame
/// (after the input manager) each pointer is hit-tested against the top-most widget that accepts
/// pointers, and pointer down, up, click, drag start, drag, drag end, enter, exit and scroll are
/// sent to the hit widget's handlers, bubbling up to the first parent that handles each event.
/// </summary>
/// <remarks>
/// Pointer-up and drag events go to the object that took the press and the drag, wherever the
/// pointer is by then. No click follows a press that became a drag; once a drag of another object
/// starts, the pressed object gets its pointer-up at once (dragging a list does not click the row
/// it started on).
/// Every pointer is independent, so two thumbs drag two sticks at once.
/// </remarks>
public sealed class EventSystem : IWorldService, IFrameSystem
{
    /// <summary>The mouse's pointer id.</summary>
    public const int MousePointerId = 0;

    private const int FrameOrder = 100;

    private readonly List<PointerState> _pointers = [];
    private WidgetSystem? _widgets;
    private float _dragThreshold = 8f;

    private sealed class PointerState(int id)
    {
        public readonly PointerEventData Data = new(id);
        public Vector2 Position;
        public bool Pressed;
        public bool WasPressed;
        public bool Known;
        public bool RemovePending;
        public Vector2 Scroll;
    }

    /// <summary>Distance in pixels a pointer must move while held before a drag starts.</summary>
    public float DragThreshold
    {
        get => _dragThreshold;
        set => _dragThreshold = float.IsFinite(value) && value >= 0f ? value : 8f;
    }

    /// <summary>The object last pressed (a button, toggle, …), for drawing a focus mark; null when none.</summary>
    public SceneObject? CurrentSelected { get; private set; }

    public void Attach(World world)
    {
        _widgets = world.Service<WidgetSystem>();
        world.AddSystem(FramePhase.Input, FrameOrder, this);
    }

    public void RunPhase(FramePhase phase) => Process();

    /// <summary>Reports a pointer's state for this frame; it keeps that state until reported again.</summary>
    public void SetPointer(int pointerId, Vector2 position, bool pressed)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y))
        {
            Log.Error($"Pointer {pointerId} position {position} is not a number");
            return;
        }
        var p = GetOrAdd(pointerId);
        p.Position = position;
        p.Pressed = pressed;
        p.RemovePending = false;
    }

    /// <summary>Adds wheel movement for a pointer this frame (y positive = away from the user).</summary>
    public void AddScroll(int pointerId, Vector2 delta)
    {
        if (!float.IsFinite(delta.X) || !float.IsFinite(delta.Y)) return;
        GetOrAdd(pointerId).Scroll += delta;
    }

    /// <summary>A pointer that is gone (a lifted touch): it is released if held, leaves what it hovered and is forgotten.</summary>
    public void RemovePointer(int pointerId)
    {
        var p = Find(pointerId);
        if (p is null) return;
        p.Pressed = false;
        p.RemovePending = true;
    }

    /// <summary>The event record of a pointer, or null when the pointer was never reported.</summary>
    public PointerEventData? GetPointerData(int pointerId) => Find(pointerId)?.Data;

    /// <summary>True when the pointer is over a widget that accepts pointers (so the game can ignore that click).</summary>
    public bool IsPointerOverWidget(int pointerId) => Find(pointerId)?.Data.CurrentHit is not null;

    /// <summary>Runs one round of hit tests and events for every pointer (the input phase calls it).</summary>
    public void Process()
    {
        // PERF: without a pointer there is nothing to hit-test; the drawing list is rebuilt after the
        // frame anyway, so a match played without a mouse or a touch (bots, tests) lays out once a frame
        if (_pointers.Count == 0) return;
        var widgets = _widgets ??= World.Current.Service<WidgetSystem>();
        widgets.Refresh();
        for (var i = 0; i < _pointers.Count; i++) ProcessPointer(widgets, _pointers[i]);
        for (var i = _pointers.Count - 1; i >= 0; i--)
        {
            if (_pointers[i].RemovePending) _pointers.RemoveAt(i);
        }
    }

    private void ProcessPointer(WidgetSystem widgets, PointerState p)
    {
        var data = p.Data;
        var hit = widgets.Raycast(p.Position);
        data.Delta = p.Known ? p.Position - data.Position : Vector2.Zero;
        data.Position = p.Position;
        data.CurrentHit = hit;
        p.Known = true;

        var justPressed = p.Pressed && !p.WasPressed;
        var justReleased = !p.Pressed && p.WasPressed;
        p.WasPressed = p.Pressed;

        if (justPressed) Press(data, hit);
        if (data.IsPressed && (p.Pressed || justReleased)) ProcessDrag(data);
        if (justReleased) Release(data, hit);
        UpdateHover(data, p.RemovePending ? null : hit);

        if (p.Scroll != Vector2.Zero)
        {
            data.ScrollDelta = p.Scroll;
            ExecuteEvents.ExecuteHierarchy(hit, data, PointerEventType.Scroll);
            p.Scroll = Vector2.Zero;
            data.ScrollDelta = Vector2.Zero;
        }
    }

    private void Press(PointerEventData data, SceneObject? hit)
    {
        data.IsPressed = true;
        data.PressPosition = data.Position;
        data.Delta = Vector2.Zero;
        data.EligibleForClick = true;
        data.IsDragging = false;
        data.RawPointerPress = hit;
        var press = ExecuteEvents.ExecuteHierarchy(hit, data, PointerEventType.PointerDown)
            ?? ExecuteEvents.GetEventHandler(hit, PointerEventType.PointerClick);
        data.PointerPress = press;
        data.PointerDrag = ExecuteEvents.GetEventHandler(hit, PointerEventType.Drag);
        CurrentSelected = press;
    }

    private void ProcessDrag(PointerEventData data)
    {
        var drag = data.PointerDrag;
        if (drag is null) return;
        if (drag.IsDestroyed)
        {
            data.PointerDrag = null;
            data.IsDragging = false;
            return;
        }
        if (!data.IsDragging && Vector2.DistanceSquared(data.Position, data.PressPosition) >= _dragThreshold * _dragThreshold)
        {
            data.IsDragging = true;
            // a press that turned into a drag is not a click, even when released where it began
            data.EligibleForClick = false;
            ExecuteEvents.Execute(drag, data, PointerEventType.BeginDrag);
        }
        if (!data.IsDragging || data.Delta == Vector2.Zero) return;
        if (data.PointerPress is { } press && press != drag)
        {
            ExecuteEvents.Execute(press, data, PointerEventType.PointerUp);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(drag, data, PointerEventType.Drag);
    }

    private static void Release(PointerEventData data, SceneObject? hit)
    {
        var press = data.PointerPress;
        ExecuteEvents.Execute(press, data, PointerEventType.PointerUp);
        var clickHandler = ExecuteEvents.GetEventHandler(hit, PointerEventType.PointerClick);
        if (press is not null && press == clickHandler && data.EligibleForClick)
        {
            ExecuteEvents.Execute(press, data, PointerEventType.PointerClick);
        }
        if (data.PointerDrag is { } drag && data.IsDragging) ExecuteEvents.Execute(drag, data, PointerEventType.EndDrag);
        data.IsPressed = false;
        data.IsDragging = false;
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerDrag = null;
    }

    // Leaves every object from the old hovered widget up to (not including) the first ancestor
    // shared with the new one, then enters the new chain the same way.
    private static void UpdateHover(PointerEventData data, SceneObject? hit)
    {
        var old = data.PointerEnter;
        if (old == hit) return;
        var common = CommonAncestor(old, hit);
        for (var t = old?.Transform; t is not null && t.SceneObject != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.SceneObject, data, PointerEventType.PointerExit);
        }
        data.PointerEnter = hit;
        for (var t = hit?.Transform; t is not null && t.SceneObject != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.SceneObject, data, PointerEventType.PointerEnter);
        }
    }

    private static SceneObject? CommonAncestor(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null || a.IsDestroyed) return null;
        for (var ta = a.Transform; ta is not null; ta = ta.Parent)
        {
            if (b.Transform.IsChildOf(ta)) return ta.SceneObject;
        }
        return null;
    }

    private PointerState? Find(int id)
    {
        for (var i = 0; i < _pointers.Count; i++)
        {
            if (_pointers[i].Data.PointerId == id) return _pointers[i];
        }
        return null;
    }

    private PointerState GetOrAdd(int id)
    {
        var p = Find(id);
        if (p is not null) return p;
        p = new PointerState(id);
        _pointers.Add(p);
        return p;
    }
}

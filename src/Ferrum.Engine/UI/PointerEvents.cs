using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.UI;

/// <summary>The pointer events widgets receive.</summary>
public enum PointerEventType
{
    PointerEnter,
    PointerExit,
    PointerDown,
    PointerUp,
    PointerClick,
    BeginDrag,
    Drag,
    EndDrag,
    Scroll,
}

/// <summary>
/// What the event system knows about one pointer. There is one record per pointer id, reused for
/// every event of that pointer (keep a reference to read it later, as the joystick does for its drag).
/// </summary>
public sealed class PointerEventData
{
    public PointerEventData(int pointerId) => PointerId = pointerId;

    /// <summary>0 for the mouse; touches have their own ids.</summary>
    public int PointerId { get; }

    /// <summary>Screen position in pixels (bottom-left origin, y up).</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous frame, in pixels.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>Wheel movement this frame (y positive = away from the user).</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The object that took the pointer-down (or would take the click), while the pointer is down.</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The widget that was hit when the pointer went down.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object that receives this pointer's drag events.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>The widget currently under the pointer.</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The top-most widget under the pointer this frame.</summary>
    public SceneObject? CurrentHit { get; set; }

    /// <summary>True between drag start and drag end.</summary>
    public bool IsDragging { get; set; }

    /// <summary>True while the pointer is held down.</summary>
    public bool IsPressed { get; set; }

    /// <summary>Whether releasing on the pressed object counts as a click.</summary>
    public bool EligibleForClick { get; set; }

    public override string ToString() => $"pointer {PointerId} at {Position} (press {PressPosition}, dragging {IsDragging})";
}

public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData data);
}

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData data);
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData data);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData data);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData data);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData data);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData data);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData data);
}

public interface IScrollHandler
{
    void OnScroll(PointerEventData data);
}

/// <summary>For components that implement every handler interface but want only some events (the event trigger).</summary>
public interface IPointerEventFilter
{
    bool Handles(PointerEventType type);
}

/// <summary>
/// Sends pointer events to the components of an object: every live, enabled component that handles
/// the event on that object receives it. Use it to send an event from code (a pointer-up with a
/// remembered drag's data, for example).
/// </summary>
public static class ExecuteEvents
{
    /// <summary>Sends the event to the handlers on <paramref name="target"/> only; true when at least one received it.</summary>
    public static bool Execute(SceneObject? target, PointerEventData data, PointerEventType type)
    {
        if (target is null || target.IsDestroyed || data is null) return false;
        var comps = target.Components;
        var handled = false;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!Accepts(c, type)) continue;
            handled = true;
            try
            {
                Dispatch(c, data, type);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{c} {type}");
            }
        }
        return handled;
    }

    /// <summary>Sends a pointer-up with <paramref name="data"/> to the handlers on <paramref name="target"/>.</summary>
    public static bool PointerUp(SceneObject? target, PointerEventData data) => Execute(target, data, PointerEventType.PointerUp);

    /// <summary>The first object from <paramref name="start"/> up through its parents that handles the event, or null.</summary>
    public static SceneObject? GetEventHandler(SceneObject? start, PointerEventType type)
    {
        if (start is null) return null;
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            if (CanHandle(t.SceneObject, type)) return t.SceneObject;
        }
        return null;
    }

    /// <summary>Sends the event to the first object from <paramref name="start"/> upwards that handles it; returns that object or null.</summary>
    public static SceneObject? ExecuteHierarchy(SceneObject? start, PointerEventData data, PointerEventType type)
    {
        var handler = GetEventHandler(start, type);
        if (handler is not null) Execute(handler, data, type);
        return handler;
    }

    /// <summary>Whether some component on <paramref name="o"/> handles the event.</summary>
    public static bool CanHandle(SceneObject o, PointerEventType type)
    {
        if (o.IsDestroyed) return false;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (Accepts(comps[i], type)) return true;
        }
        return false;
    }

    private static bool Accepts(Component c, PointerEventType type)
    {
        if (c.IsDestroyed) return false;
        if (c is Behaviour b && !b.IsActiveAndEnabled) return false;
        var implements = type switch
        {
            PointerEventType.PointerEnter => c is IPointerEnterHandler,
            PointerEventType.PointerExit => c is IPointerExitHandler,
            PointerEventType.PointerDown => c is IPointerDownHandler,
            PointerEventType.PointerUp => c is IPointerUpHandler,
            PointerEventType.PointerClick => c is IPointerClickHandler,
            PointerEventType.BeginDrag => c is IBeginDragHandler,
            PointerEventType.Drag => c is IDragHandler,
            PointerEventType.EndDrag => c is IEndDragHandler,
            PointerEventType.Scroll => c is IScrollHandler,
            _ => false,
        };
        return implements && (c is not IPointerEventFilter f || f.Handles(type));
    }

    private static void Dispatch(Component c, PointerEventData data, PointerEventType type)
    {
        switch (type)
        {
            case PointerEventType.PointerEnter:
                ((IPointerEnterHandler)c).OnPointerEnter(data);
                break;
            case PointerEventType.PointerExit:
                ((IPointerExitHandler)c).OnPointerExit(data);
                break;
            case PointerEventType.PointerDown:
                ((IPointerDownHandler)c).OnPointerDown(data);
                break;
            case PointerEventType.PointerUp:
                ((IPointerUpHandler)c).OnPointerUp(data);
                break;
            case PointerEventType.PointerClick:
                ((IPointerClickHandler)c).OnPointerClick(data);
                break;
            case PointerEventType.BeginDrag:
                ((IBeginDragHandler)c).OnBeginDrag(data);
                break;
            case PointerEventType.Drag:
                ((IDragHandler)c).OnDrag(data);
                break;
            case PointerEventType.EndDrag:
                ((IEndDragHandler)c).OnEndDrag(data);
                break;
            case PointerEventType.Scroll:
                ((IScrollHandler)c).OnScroll(data);
                break;
        }
    }
}

/// <summary>
/// Calls listeners for chosen pointer events on its object, one entry per event type with any
/// number of callbacks (the touch buttons of the on-screen controller use it). Events without an
/// entry pass on to the parents as if the trigger were not there.
/// </summary>
public sealed class EventTrigger : Behaviour, IPointerEventFilter, IPointerEnterHandler, IPointerExitHandler,
    IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>One event type and its callbacks.</summary>
    public sealed class Entry
    {
        public Entry(PointerEventType eventId) => EventId = eventId;

        public PointerEventType EventId { get; }

        public UIEvent<PointerEventData> Callback { get; } = new();
    }

    public List<Entry> Triggers { get; } = [];

    /// <summary>Adds <paramref name="callback"/> to the entry of <paramref name="type"/> (made when missing).</summary>
    public Entry Add(PointerEventType type, Action<PointerEventData> callback)
    {
        var entry = Find(type);
        if (entry is null)
        {
            entry = new Entry(type);
            Triggers.Add(entry);
        }
        entry.Callback.AddListener(callback);
        return entry;
    }

    public bool Handles(PointerEventType type) => Find(type) is not null;

    public void OnPointerEnter(PointerEventData data) => Fire(PointerEventType.PointerEnter, data);

    public void OnPointerExit(PointerEventData data) => Fire(PointerEventType.PointerExit, data);

    public void OnPointerDown(PointerEventData data) => Fire(PointerEventType.PointerDown, data);

    public void OnPointerUp(PointerEventData data) => Fire(PointerEventType.PointerUp, data);

    public void OnPointerClick(PointerEventData data) => Fire(PointerEventType.PointerClick, data);

    public void OnBeginDrag(PointerEventData data) => Fire(PointerEventType.BeginDrag, data);

    public void OnDrag(PointerEventData data) => Fire(PointerEventType.Drag, data);

    public void OnEndDrag(PointerEventData data) => Fire(PointerEventType.EndDrag, data);

    public void OnScroll(PointerEventData data) => Fire(PointerEventType.Scroll, data);

    private Entry? Find(PointerEventType type)
    {
        for (var i = 0; i < Triggers.Count; i++)
        {
            if (Triggers[i].EventId == type) return Triggers[i];
        }
        return null;
    }

    private void Fire(PointerEventType type, PointerEventData data)
    {
        // several entries of one type may have been added to the list directly: all run
        for (var i = 0; i < Triggers.Count; i++)
        {
            if (Triggers[i].EventId == type) Triggers[i].Callback.Invoke(data);
        }
    }
}

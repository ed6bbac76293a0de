using Ferrum.Engine.Scene;

namespace Ferrum.Engine.UI;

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

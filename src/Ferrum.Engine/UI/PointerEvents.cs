/*
 * Lets a component opt in to single pointer events by implementing one small interface for each,
 * while IPointerEventFilter narrows that choice by event type at run time.
 */
namespace Ferrum.Engine.UI;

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
    /// <summary>
    /// Delta is in screen pixels; RectTransform.ScreenDeltaToCanvas turns it into canvas units,
    /// allowing for scale and rotation.
    /// </summary>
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
    /// <summary>
    /// False declines the event even though the component implements its handler interface.
    /// </summary>
    bool Handles(PointerEventType type);
}

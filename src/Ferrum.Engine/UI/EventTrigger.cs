using Ferrum.Engine.Scene;

namespace Ferrum.Engine.UI;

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

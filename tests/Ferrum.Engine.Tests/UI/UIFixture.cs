using System.Numerics;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;

namespace Ferrum.Engine.Tests.UI;

/// <summary>A headless world with one screen canvas and helpers to place widgets and drive pointers.</summary>
internal sealed class UIFixture : IDisposable
{
    public UIFixture(float width = 1280f, float height = 720f)
    {
        Host = new HeadlessHost();
        Widgets.SetScreenSize(width, height);
        Canvas = Engine.UI.Widgets.CreateCanvas(World, "canvas");
        Events = World.Service<EventSystem>();
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public WidgetSystem Widgets => World.Service<WidgetSystem>();

    public EventSystem Events { get; }

    public Canvas Canvas { get; }

    /// <summary>An image widget with its bottom-left corner at (x, y) canvas units from the parent's bottom-left.</summary>
    public Image Box(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var rt = Engine.UI.Widgets.Create(parent ?? Canvas.SceneObject, name, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);
        return rt.SceneObject.AddComponent<Image>();
    }

    /// <summary>Reports a pointer and runs one frame.</summary>
    public void Pointer(int id, float x, float y, bool pressed)
    {
        Events.SetPointer(id, new Vector2(x, y), pressed);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Records the pointer events it receives as "Type@x,y#id".</summary>
internal sealed class Probe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Events { get; } = [];

    /// <summary>Movement and press position at each event (the event record itself is reused by the event system).</summary>
    public List<(Vector2 Delta, Vector2 PressPosition)> Moves { get; } = [];

    private void Add(string type, PointerEventData d)
    {
        Events.Add($"{type}@{d.Position.X:0},{d.Position.Y:0}#{d.PointerId}");
        Moves.Add((d.Delta, d.PressPosition));
    }

    public void OnPointerDown(PointerEventData d) => Add("Down", d);

    public void OnPointerUp(PointerEventData d) => Add("Up", d);

    public void OnPointerClick(PointerEventData d) => Add("Click", d);

    public void OnBeginDrag(PointerEventData d) => Add("Begin", d);

    public void OnDrag(PointerEventData d) => Add("Drag", d);

    public void OnEndDrag(PointerEventData d) => Add("End", d);
}

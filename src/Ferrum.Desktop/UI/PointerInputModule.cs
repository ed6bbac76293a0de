using System.Numerics;
using Ferrum.Engine.UI;
using Raylib_cs;

namespace Ferrum.Desktop.UI;

/// <summary>
/// Feeds the widgets' event system before each frame: the window size, the mouse as pointer 0
/// (left button, wheel) and every touch as its own pointer (id + 1), so two thumbs can work two
/// sticks. Raylib on a desktop reports the mouse as a single touch too; that copy is skipped.
/// </summary>
internal sealed class PointerInputModule : IHostModule
{
    private const int MaxTouches = 10;

    private readonly int[] _touchIds = new int[MaxTouches];
    private readonly int[] _seenIds = new int[MaxTouches];
    private int _touchCount;

    public int Order => -100;

    public void Start(HostContext context) { }

    public void BeforeFrame(HostContext context)
    {
        var world = context.World;
        var widgets = world.Service<WidgetSystem>();
        var events = world.Service<EventSystem>();
        float width = Raylib.GetScreenWidth();
        float height = Raylib.GetScreenHeight();
        widgets.SetScreenSize(width, height);

        var mouse = Raylib.GetMousePosition();
        events.SetPointer(EventSystem.MousePointerId, new Vector2(mouse.X, height - mouse.Y), Raylib.IsMouseButtonDown(MouseButton.Left));
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) events.AddScroll(EventSystem.MousePointerId, new Vector2(-wheel.X, wheel.Y));

        var seen = 0;
        var touches = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        for (var i = 0; i < touches; i++)
        {
            var p = Raylib.GetTouchPosition(i);
            // the desktop's mouse stand-in for a touch
            if (touches == 1 && Vector2.DistanceSquared(p, mouse) < 1f) continue;
            var id = Raylib.GetTouchPointId(i) + 1;
            events.SetPointer(id, new Vector2(p.X, height - p.Y), true);
            _seenIds[seen++] = id;
        }
        // touches lifted since the last frame are released and forgotten
        for (var i = 0; i < _touchCount; i++)
        {
            if (Array.IndexOf(_seenIds, _touchIds[i], 0, seen) < 0) events.RemovePointer(_touchIds[i]);
        }
        Array.Copy(_seenIds, _touchIds, seen);
        _touchCount = seen;
    }
}

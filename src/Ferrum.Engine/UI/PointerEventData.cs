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

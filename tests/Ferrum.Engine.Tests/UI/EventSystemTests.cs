/*
 * Tests how pointer input reaches widgets: which widget a point hits, when a button clicks, where
 * drag events go, and how events bubble to a parent or are sent from code. Boxes are placed at
 * known coordinates, pointers are moved frame by frame, and the button state or the log of a Probe
 * component is compared with the expected sequence. A log entry reads as event, position and
 * pointer id, so Down@150,150#0 is pointer 0 pressed at (150, 150). Pointer state carries over
 * between calls, so their order within a test matters.
 */
using System.Numerics;
using Ferrum.Engine.UI;
using Xunit;

namespace Ferrum.Engine.Tests.UI;

public sealed class EventSystemTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so widgets and pointers from one
    /// test do not reach the next.
    /// </summary>
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    private string? HitAt(float x, float y)
    {
        // The hit test steps no frame between its changes, so the widgets are refreshed before the
        // raycast; otherwise it could answer from the state before the change.
        _ui.Widgets.Refresh();
        return _ui.Widgets.Raycast(new Vector2(x, y))?.Name;
    }

    [Fact]
    public void Hit_test_takes_the_top_most_widget_and_honours_canvas_groups_and_activation()
    {
        _ui.Box("back", 0, 0, 400, 400);
        var front = _ui.Box("front", 100, 100, 100, 100);
        var label = _ui.Box("label-holder", 120, 120, 40, 40, front.SceneObject);
        label.Enabled = false; // a disabled graphic is neither drawn nor hit
        var caption = label.SceneObject.AddComponent<Text>();
        caption.RaycastTarget = false;

        Assert.Equal("front", HitAt(150, 150));
        Assert.Equal("back", HitAt(50, 50));
        Assert.Null(HitAt(500, 500));

        // With BlocksRaycasts off, (150, 150) falls through front to back, although front is still
        // active.
        var group = front.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        Assert.Equal("back", HitAt(150, 150));

        // not interactable still catches the pointer: what is behind gets nothing
        group.BlocksRaycasts = true;
        group.Interactable = false;
        Assert.Equal("front", HitAt(150, 150));

        front.SceneObject.SetActive(false);
        Assert.Equal("back", HitAt(150, 150));
        front.SceneObject.SetActive(true);

        // a later canvas with a higher sort order is on top of the first one
        var overlay = Widgets.CreateCanvas(_ui.World, "overlay", sortOrder: 5);
        _ui.Box("popup", 140, 140, 20, 20, overlay.SceneObject);
        Assert.Equal("popup", HitAt(150, 150));
        // popup spans 140 to 160 and so covers the tested point; only the sort order of its canvas
        // changes, and at -1 front wins again.
        overlay.SortOrder = -1;
        Assert.Equal("front", HitAt(150, 150));
    }

    [Fact]
    public void Buttons_click_only_when_released_on_them_and_not_inside_a_locked_group()
    {
        var image = _ui.Box("button", 100, 100, 100, 50);
        var button = image.SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // The button spans x 100 to 200 and y 100 to 150, so (150, 125) is inside it. After the
        // release the pointer still rests there, hence Highlighted and not Normal.
        _ui.Pointer(0, 150, 125, true);
        Assert.True(button.IsPressed);
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        _ui.Pointer(0, 150, 125, false);
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);

        // pressed on the button, released beside it: no click
        _ui.Pointer(0, 150, 125, true);
        // y 300 is outside the button's 100 to 150, so the press ends without a click and no hover
        // is left.
        _ui.Pointer(0, 151, 300, false);
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);
        Assert.Equal(SelectionState.Normal, button.CurrentState);

        // A group on the button's own object locks it too: the count stays at 1 and the image
        // takes the disabled colour.
        image.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        _ui.Pointer(0, 150, 125, true);
        _ui.Pointer(0, 150, 125, false);
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        Assert.Equal(button.Colors.Disabled, image.GetDrawColor(1f));
    }

    [Fact]
    public void A_drag_keeps_going_to_the_widget_it_started_on_after_the_pointer_leaves_it()
    {
        var stick = _ui.Box("stick", 100, 100, 100, 100).SceneObject.AddComponent<Probe>();
        var other = _ui.Box("other", 400, 100, 100, 100).SceneObject.AddComponent<Probe>();

        _ui.Pointer(0, 150, 150, true);
        _ui.Pointer(0, 170, 150, true);   // past the drag threshold: start and first move
        _ui.Pointer(0, 300, 150, true);   // off the stick
        _ui.Pointer(0, 450, 150, true);   // over the other widget
        _ui.Pointer(0, 450, 150, true);   // no movement: no drag event
        _ui.Pointer(0, 450, 150, false);

        // Six pointer calls give seven events: the second yields both Begin and Drag, the repeated
        // position yields none, and the release yields Up before End.
        Assert.Equal(
            ["Down@150,150#0", "Begin@170,150#0", "Drag@170,150#0", "Drag@300,150#0", "Drag@450,150#0", "Up@450,150#0", "End@450,150#0"],
            stick.Events);
        Assert.Empty(other.Events);
        Assert.Equal(new Vector2(150, 150), stick.Moves[1].PressPosition);
        // Moves lines up with Events, so index 3 is the drag to x 300, and its delta is 300 - 170
        // = 130.
        Assert.Equal(new Vector2(130, 0), stick.Moves[3].Delta);
    }

    [Fact]
    public void Two_pointers_drag_two_widgets_at_once()
    {
        var left = _ui.Box("left", 0, 0, 200, 200).SceneObject.AddComponent<Probe>();
        var right = _ui.Box("right", 1000, 0, 200, 200).SceneObject.AddComponent<Probe>();

        // Both pointers are set before a single Step, so the two presses fall in the same frame.
        _ui.Events.SetPointer(1, new Vector2(100, 100), true);
        _ui.Events.SetPointer(2, new Vector2(1100, 100), true);
        _ui.Host.Step();
        for (var i = 1; i <= 3; i++)
        {
            _ui.Events.SetPointer(1, new Vector2(100 + 20 * i, 100), true);
            _ui.Events.SetPointer(2, new Vector2(1100, 100 + 30 * i), true);
            _ui.Host.Step();
        }
        // Removing a pointer that is down ends its drag like a release: right gets Up and End at
        // the last position, (1100, 190), and the pointer's data is gone afterwards.
        _ui.Events.RemovePointer(2); // the second thumb is lifted first
        _ui.Host.Step();
        // Released where the last drag left it, so no further Drag comes before Up.
        _ui.Events.SetPointer(1, new Vector2(160, 100), false);
        _ui.Host.Step();

        Assert.Equal(["Down@100,100#1", "Begin@120,100#1", "Drag@120,100#1", "Drag@140,100#1", "Drag@160,100#1", "Up@160,100#1", "End@160,100#1"], left.Events);
        Assert.Equal(["Down@1100,100#2", "Begin@1100,130#2", "Drag@1100,130#2", "Drag@1100,160#2", "Drag@1100,190#2", "Up@1100,190#2", "End@1100,190#2"], right.Events);
        Assert.Null(_ui.Events.GetPointerData(2));
    }

    [Fact]
    public void Events_bubble_to_the_first_parent_that_handles_them_and_triggers_pass_the_rest_on()
    {
        var panel = _ui.Box("panel", 0, 0, 400, 400);
        var parentProbe = panel.SceneObject.AddComponent<Probe>();
        var icon = _ui.Box("icon", 100, 100, 50, 50, panel.SceneObject);
        var trigger = icon.SceneObject.AddComponent<EventTrigger>();
        var downs = new List<int>();
        trigger.Add(PointerEventType.PointerDown, d => downs.Add(d.PointerId));
        // The second entry for the same event adds 100, so [3, 103] shows that both ran, in the
        // order they were added.
        trigger.Add(PointerEventType.PointerDown, d => downs.Add(d.PointerId + 100));

        _ui.Pointer(3, 120, 120, true);
        _ui.Pointer(3, 160, 120, true);
        _ui.Pointer(3, 160, 120, false);

        Assert.Equal([3, 103], downs);
        // the trigger took the press, so the panel gets the drag but not the pointer-down; the
        // drag of another object releases the press (the trigger has no pointer-up entry)
        Assert.Equal(["Begin@160,120#3", "Drag@160,120#3", "End@160,120#3"], parentProbe.Events);
    }

    [Fact]
    public void A_pointer_up_sent_from_code_releases_a_pressed_button_and_reaches_triggers()
    {
        var image = _ui.Box("fire", 100, 100, 100, 100);
        var button = image.SceneObject.AddComponent<Button>();
        var trigger = image.SceneObject.AddComponent<EventTrigger>();
        var ups = new List<Vector2>();
        trigger.Add(PointerEventType.PointerUp, d => ups.Add(d.PressPosition));

        _ui.Pointer(4, 150, 150, true);
        Assert.True(button.IsPressed);
        // Taken while pointer 4 is still down. No pointer input or frame follows, so the release
        // seen below comes from the PointerUp call alone.
        var remembered = _ui.Events.GetPointerData(4)!;

        Assert.True(ExecuteEvents.PointerUp(image.SceneObject, remembered));
        Assert.False(button.IsPressed);
        Assert.Equal([new Vector2(150, 150)], ups);
        // A box with neither button nor trigger has nothing to handle the event, so the call
        // reports false.
        Assert.False(ExecuteEvents.PointerUp(_ui.Box("plain", 0, 0, 10, 10).SceneObject, remembered));
    }
}

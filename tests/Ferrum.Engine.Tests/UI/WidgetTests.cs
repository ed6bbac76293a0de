using System.Numerics;
using Ferrum.Engine.UI;
using Xunit;

namespace Ferrum.Engine.Tests.UI;

public sealed class WidgetTests : IDisposable
{
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    private Toggle MakeToggle(string name, float x, List<string> log)
    {
        var toggle = _ui.Box(name, x, 0, 40, 40).SceneObject.AddComponent<Toggle>();
        toggle.OnValueChanged.AddListener(on => log.Add($"{name}:{(on ? "on" : "off")}"));
        return toggle;
    }

    [Fact]
    public void A_toggle_group_keeps_one_toggle_on()
    {
        var log = new List<string>();
        var group = _ui.Canvas.SceneObject.AddComponent<ToggleGroup>();
        var a = MakeToggle("a", 0, log);
        var b = MakeToggle("b", 100, log);
        var c = MakeToggle("c", 200, log);
        a.IsOn = true;
        b.IsOn = true;
        b.Group = group;
        a.Group = group; // joins while on: it stays on and the group turns b off
        c.Group = group;
        Assert.Equal(["a:on", "b:on", "b:off"], log);
        Assert.Same(a, group.ActiveToggle);
        log.Clear();

        // the others turn off before the clicked one reports itself on
        _ui.Pointer(0, 220, 20, true);
        _ui.Pointer(0, 220, 20, false);
        Assert.Equal(["a:off", "c:on"], log);
        Assert.Same(c, group.ActiveToggle);

        // clicking the toggle that is on keeps it on
        _ui.Pointer(0, 220, 20, true);
        _ui.Pointer(0, 220, 20, false);
        Assert.True(c.IsOn);
        Assert.Equal(2, log.Count);

        // without notification the group still keeps one on, silently
        a.SetIsOnWithoutNotify(true);
        Assert.False(c.IsOn);
        Assert.Equal(2, log.Count);

        // a toggle that lost its listeners changes quietly, while the one it turns off still reports;
        // a non-interactable toggle ignores clicks
        b.OnValueChanged.RemoveAllListeners();
        b.IsOn = true;
        Assert.Equal(["a:off", "c:on", "a:off"], log);
        c.Interactable = false;
        _ui.Pointer(0, 220, 20, true);
        _ui.Pointer(0, 220, 20, false);
        Assert.False(c.IsOn);
        Assert.Equal(1, CountOn(group));
    }

    private static int CountOn(ToggleGroup group)
    {
        var n = 0;
        foreach (var t in group.Toggles) n += t.IsOn ? 1 : 0;
        return n;
    }

    [Fact]
    public void A_slider_clamps_rounds_and_notifies_once_per_change()
    {
        var slider = _ui.Box("slider", 100, 100, 200, 20).SceneObject.AddComponent<Slider>();
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        slider.MinValue = 2;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;

        slider.Value = 3.4f;
        slider.Value = 3.2f;   // still 3: no notification
        slider.Value = 25f;    // clamped to 10
        slider.Value = 10f;
        slider.SetValueWithoutNotify(7f);
        slider.MaxValue = 5f;  // the value moves into the new range and says so
        slider.Value = float.NaN;
        Assert.Equal([2f, 3f, 10f, 5f, 2f], seen);
        Assert.Equal(2f, slider.Value);

        // pressing three quarters along, then dragging to the right end and beyond
        slider.MaxValue = 10f;
        seen.Clear();
        _ui.Pointer(0, 250, 110, true);
        _ui.Pointer(0, 280, 110, true);
        _ui.Pointer(0, 900, 110, true);
        _ui.Pointer(0, 900, 110, false);
        Assert.Equal([8f, 9f, 10f], seen);
    }

    [Fact]
    public void Layout_groups_place_active_children_in_order()
    {
        var list = Widgets.Create(_ui.Canvas.SceneObject, "list", new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(300, 0), new Vector2(0, 1));
        var vertical = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        vertical.Padding = new Padding(10, 10, 5, 5);
        vertical.Spacing = 4;
        vertical.FitContent = true;
        var rows = new RectTransform[4];
        for (var i = 0; i < rows.Length; i++) rows[i] = Widgets.Create(list.SceneObject, $"row{i}", new Vector2(30 + i, 20));
        rows[1].SceneObject.SetActive(false);
        _ui.Widgets.Refresh();

        // from the top of the screen (y 720) downwards: padding 5, then rows of 20 with 4 between
        Assert.Equal(new Rect(10, 695, 280, 20), rows[0].ScreenRect);
        Assert.Equal(new Rect(10, 671, 280, 20), rows[2].ScreenRect);
        Assert.Equal(new Rect(10, 647, 280, 20), rows[3].ScreenRect);
        Assert.Equal(new Vector2(300, 78), list.Size);

        // 229 wide is one unit short of four 50-wide cells with 10 between, so three columns
        var grid = Widgets.Create(_ui.Canvas.SceneObject, "grid", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(229, 400), Vector2.Zero);
        var cells = grid.SceneObject.AddComponent<GridLayoutGroup>();
        cells.CellSize = new Vector2(50, 50);
        cells.Spacing = new Vector2(10, 10);
        var items = new RectTransform[5];
        for (var i = 0; i < items.Length; i++) items[i] = Widgets.Create(grid.SceneObject, $"cell{i}", new Vector2(1, 1));
        _ui.Widgets.Refresh();
        Assert.Equal(3, cells.ColumnsFor(5));
        Assert.Equal(new Rect(120, 350, 50, 50), items[2].ScreenRect);
        Assert.Equal(new Rect(60, 290, 50, 50), items[4].ScreenRect);
        grid.SizeDelta = new Vector2(230, 400);
        _ui.Widgets.Refresh();
        Assert.Equal(4, cells.ColumnsFor(5));
        Assert.Equal(new Rect(0, 290, 50, 50), items[4].ScreenRect);
    }

    [Fact]
    public void A_scroll_view_moves_its_content_by_drag_and_wheel_within_bounds()
    {
        var view = _ui.Box("view", 100, 100, 200, 100);
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        var content = Widgets.Create(view.SceneObject, "content", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 0), new Vector2(0.5f, 1));
        var vertical = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        vertical.FitContent = true;
        vertical.ChildHeight = 40;
        for (var i = 0; i < 10; i++)
        {
            var row = _ui.Box($"row{i}", 0, 0, 10, 10, content.SceneObject);
            row.SceneObject.AddComponent<Button>();
        }
        scroll.Content = content;
        _ui.Widgets.Refresh();
        Assert.Equal(400f, content.Size.Y);
        Assert.Equal(1f, scroll.NormalizedPosition.Y);

        // drag up by 150: the content follows; the press on a row does not click it
        _ui.Pointer(0, 200, 150, true);
        _ui.Pointer(0, 200, 300, true);
        _ui.Pointer(0, 200, 300, false);
        Assert.Equal(150f, content.AnchoredPosition.Y, 3);

        // far past the end: clamped so the last row's bottom meets the viewport's bottom
        _ui.Pointer(0, 200, 150, true);
        _ui.Pointer(0, 200, 700, true);
        _ui.Pointer(0, 200, 700, false);
        Assert.Equal(300f, content.AnchoredPosition.Y, 3);
        Assert.Equal(0f, scroll.NormalizedPosition.Y, 3);

        // the wheel away from the user goes back up
        _ui.Events.SetPointer(0, new Vector2(200, 150), false);
        _ui.Events.AddScroll(0, new Vector2(0, 2));
        _ui.Host.Step();
        Assert.Equal(220f, content.AnchoredPosition.Y, 3);

        // fewer items than fit: pinned to the top
        for (var i = 2; i < 10; i++) content.Transform.GetChild(i).SceneObject.SetActive(false);
        _ui.Widgets.Refresh();
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
    }
}

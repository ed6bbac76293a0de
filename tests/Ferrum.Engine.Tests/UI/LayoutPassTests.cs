using System.Numerics;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Xunit;

namespace Ferrum.Engine.Tests.UI;

/// <summary>
/// The layout pass runs only the layout controllers that enlisted themselves, in the order a walk of
/// every widget would reach them; the drawing list is gathered with cheaper type tests. Two copies
/// of one interface, one laid out each way, are changed alike frame after frame and must place and
/// draw everything alike.
/// </summary>
public sealed class LayoutPassTests
{
    /// <summary>The widgets a frame's change touches, found by name in each copy.</summary>
    private sealed class Scene(UIFixture ui)
    {
        public UIFixture UI { get; } = ui;

        public SceneObject Find(string name) => FindIn(UI.Canvas.SceneObject, name) ?? FindIn(Overlay, name)
            ?? throw new InvalidOperationException($"no widget {name}");

        public SceneObject Overlay { get; set; } = null!;

        private static SceneObject? FindIn(SceneObject o, string name)
        {
            if (o.Name == name) return o;
            foreach (var child in o.Transform.Children)
            {
                if (FindIn(child.SceneObject, name) is { } found) return found;
            }
            return null;
        }
    }

    private static Scene Build(bool visitEveryWidget)
    {
        var ui = new UIFixture();
        ui.Widgets.LayoutVisitsEveryWidget = visitEveryWidget;
        var scene = new Scene(ui);
        var root = ui.Canvas.SceneObject;

        // five stacks, each the last row of the one above and sized to its rows: one pass must
        // lay out the deepest first, or the outer stacks place rows of the old heights
        var parent = root;
        for (var depth = 0; depth < 5; depth++)
        {
            var stack = Widgets.Create(parent, $"stack{depth}", new Vector2(0, 1), new Vector2(0, 1), new Vector2(10 * depth, -5), new Vector2(400 - 20 * depth, 0), new Vector2(0, 1));
            var group = stack.SceneObject.AddComponent<VerticalLayoutGroup>();
            group.FitContent = true;
            group.Spacing = 2 + depth;
            group.Padding = Padding.All(depth);
            for (var r = 0; r < 3; r++) ui.Box($"row{depth}.{r}", 0, 0, 50, 12 + 3 * r + depth, stack.SceneObject);
            parent = stack.SceneObject;
        }

        // a strip beside them with a grid in it, under a half-transparent group
        var strip = Widgets.Create(root, "strip", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-10, 10), new Vector2(500, 80), new Vector2(1, 0));
        strip.SceneObject.AddComponent<HorizontalLayoutGroup>().Spacing = 5;
        strip.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.75f;
        for (var i = 0; i < 3; i++) ui.Box($"cell{i}", 0, 0, 60 + 10 * i, 30, strip.SceneObject);
        var grid = Widgets.Create(strip.SceneObject, "grid", new Vector2(140, 80));
        var cells = grid.SceneObject.AddComponent<GridLayoutGroup>();
        cells.CellSize = new Vector2(30, 20);
        cells.Spacing = new Vector2(4, 4);
        for (var i = 0; i < 7; i++) ui.Box($"tile{i}", 0, 0, 1, 1, grid.SceneObject);

        // a canvas inside the first one, laid out as part of it
        var inner = Widgets.Create(root, "innerHolder", new Vector2(200, 200));
        inner.SceneObject.AddComponent<Canvas>();
        var innerStack = Widgets.Create(inner.SceneObject, "innerStack", new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(150, 0), new Vector2(0, 1));
        innerStack.SceneObject.AddComponent<VerticalLayoutGroup>().FitContent = true;
        for (var i = 0; i < 4; i++) ui.Box($"innerRow{i}", 0, 0, 10, 15, innerStack.SceneObject);

        // a second canvas drawn on top: a scrolled list
        var overlay = Widgets.CreateCanvas(ui.World, "overlay", 3);
        scene.Overlay = overlay.SceneObject;
        var view = ui.Box("view", 700, 300, 200, 120, overlay.SceneObject);
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        var content = Widgets.Create(view.SceneObject, "content", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1));
        var list = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        list.FitContent = true;
        list.ChildHeight = 30;
        for (var i = 0; i < 6; i++) ui.Box($"item{i}", 0, 0, 10, 10, content.SceneObject);
        scroll.Content = content;
        return scene;
    }

    /// <summary>What happens before frame <c>f</c>, the same in both copies.</summary>
    private static void Change(Scene s, int f)
    {
        switch (f)
        {
            case 1: s.Find("row4.1").SetActive(false); break;
            case 2: s.Find("stack2").GetComponent<VerticalLayoutGroup>()!.Spacing = 9; break;
            case 3: s.UI.Box("row4.3", 0, 0, 50, 40, s.Find("stack4")); break;
            case 4: s.Find("stack3").GetComponent<VerticalLayoutGroup>()!.Enabled = false; break;
            case 5:
                s.Find("stack3").GetComponent<VerticalLayoutGroup>()!.Enabled = true;
                s.Find("row4.1").SetActive(true);
                break;
            case 6: s.Find("row1.0").Transform.SetParent(s.Find("strip").Transform, keepWorldPlacement: false); break;
            case 7: s.Find("row0.2").Destroy(); break;
            case 8:
                s.Find("strip").GetComponent<CanvasGroup>()!.Alpha = 0.25f;
                s.Find("cell1").GetComponent<Image>()!.Enabled = false;
                break;
            case 9: s.Find("innerHolder").SetActive(false); break;
            case 10:
                s.Find("innerHolder").SetActive(true);
                s.Find("innerStack").GetComponent<RectTransform>()!.SizeDelta = new Vector2(90, 0);
                break;
            case 11:
                for (var i = 0; i < 5; i++) s.UI.Box($"more{i}", 0, 0, 10, 10, s.Find("content"));
                break;
            case 12:
                s.Find("row2.0").Transform.SetAsLastSibling();
                // scrolled past the end: the scroll view pulls the list back
                s.Find("content").GetComponent<RectTransform>()!.AnchoredPosition += new Vector2(0, 900);
                break;
            case 13: s.Find("grid").GetComponent<RectTransform>()!.SizeDelta = new Vector2(70, 80); break;
            case 14: s.Find("stack0").SetActive(false); break;
            case 15: s.Find("stack0").SetActive(true); s.Find("content").GetComponent<VerticalLayoutGroup>()!.Destroy(); break;
        }
    }

    private static void Rects(SceneObject o, string path, List<(string, Rect)> into)
    {
        if (o.GetComponent<RectTransform>() is { } rt) into.Add((path, rt.ScreenRect));
        foreach (var child in o.Transform.Children) Rects(child.SceneObject, $"{path}/{child.SceneObject.Name}", into);
    }

    private static List<(string, Rect)> Placements(Scene s)
    {
        var into = new List<(string, Rect)>();
        Rects(s.UI.Canvas.SceneObject, "canvas", into);
        Rects(s.Overlay, "overlay", into);
        return into;
    }

    private static List<string> Drawn(Scene s)
    {
        var drawn = new List<string>();
        foreach (var item in s.UI.Widgets.DrawList)
        {
            drawn.Add($"{item.Widget.SceneObject.Name}:{item.Widget.GetType().Name} a={item.Alpha} clip={item.IsClipped}:{item.Clip} {item.BlocksRaycasts} {item.Interactable}");
        }
        return drawn;
    }

    [Fact]
    public void Enlisted_layout_places_and_draws_like_a_walk_of_every_widget()
    {
        var enlisted = Build(visitEveryWidget: false);
        var walked = Build(visitEveryWidget: true);
        try
        {
            var moved = 0;
            var previous = Placements(enlisted);
            for (var f = 0; f <= 16; f++)
            {
                Change(enlisted, f);
                Change(walked, f);
                enlisted.UI.Host.Step();
                walked.UI.Host.Step();
                var placed = Placements(enlisted);
                Assert.Equal(Placements(walked), placed);
                Assert.Equal(Drawn(walked), Drawn(enlisted));
                if (!placed.SequenceEqual(previous)) moved++;
                previous = placed;
            }
            // the changes really moved things (not a layout that never runs in either copy)
            Assert.True(moved >= 10, $"only {moved} frames moved anything");
            var deepest = enlisted.Find("row4.3").GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(deepest.Height == 40f && deepest.Y < 600f, $"deepest row at {deepest}");
        }
        finally
        {
            enlisted.UI.Dispose();
            walked.UI.Dispose();
        }
    }
}

/*
 * Checks how anchors, pivot, offset and size become a rectangle in screen pixels, measured from
 * the bottom left, under a canvas whose scale follows the window. Each test builds its own
 * UIFixture for a window size, adds widgets with Widgets.Create and reads ScreenRect, Position or
 * Size back. Offsets and sizes go in as canvas units, so the expected pixels are those values
 * times the canvas scale. Results are read straight after a change, with no frame stepped in
 * between.
 */
using System.Numerics;
using Ferrum.Engine.UI;
using Xunit;

namespace Ferrum.Engine.Tests.UI;

public sealed class RectTransformTests
{
    private static void Near(Rect expected, Rect actual)
    {
        // Each component gets its own tolerance of a hundredth of a pixel, because scaling and
        // rotation leave float rounding behind. A NaN component makes its comparison false and so
        // fails the check.
        var ok = MathF.Abs(expected.X - actual.X) < 1e-2f && MathF.Abs(expected.Y - actual.Y) < 1e-2f
            && MathF.Abs(expected.Width - actual.Width) < 1e-2f && MathF.Abs(expected.Height - actual.Height) < 1e-2f;
        Assert.True(ok, $"expected {expected}, got {actual}");
    }

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-2f, $"expected {expected}, got {actual}");

    /// <summary>
    /// In the first row the corner widget's pivot lands at 1280 - 20 = 1260, so its left edge is
    /// 1260 - 200 = 1060. Its centre is (1160, 80); the nested pivot moves to (1170, 70), and as
    /// that pivot is the top-left corner, the bottom edge is 70 - 20 = 50. The other rows are the
    /// same layout times the scale.
    /// </summary>
    [Theory]
    // window, canvas scale, corner widget, stretched widget, nested widget (screen pixels, bottom-left origin)
    [InlineData(1280, 720, 1f, 1060, 30, 200, 100, 10, 10, 620, 700, 1170, 50, 50, 20)]
    [InlineData(2560, 1440, 2f, 2120, 60, 400, 200, 20, 20, 1240, 1400, 2340, 100, 100, 40)]
    [InlineData(1920, 1080, 1.5f, 1590, 45, 300, 150, 15, 15, 930, 1050, 1755, 75, 75, 30)]
    public void Anchors_and_pivot_give_the_screen_rectangle_at_any_window_size(
        float w, float h, float scale,
        float cx, float cy, float cw, float ch,
        float sx, float sy, float sw, float sh,
        float nx, float ny, float nw, float nh)
    {
        using var ui = new UIFixture(w, h);
        var root = ui.Canvas.SceneObject;

        // bottom-right corner, pivot on its own bottom-right, 20 in from the right and 30 up
        var corner = Widgets.Create(root, "corner", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-20, 30), new Vector2(200, 100), new Vector2(1, 0));
        // left half of the screen, inset by 10 on every side
        var stretched = Widgets.Create(root, "stretched", Vector2.Zero, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(-20, -20));
        // inside the corner widget: top-left pivot at its centre, offset right and down
        var nested = Widgets.Create(corner.SceneObject, "nested", new Vector2(0.5f), new Vector2(0.5f), new Vector2(10, -10), new Vector2(50, 20), new Vector2(0, 1));

        Assert.Equal(scale, ui.Canvas.ScaleFactor, 3);
        Near(new Rect(cx, cy, cw, ch), corner.ScreenRect);
        // The size is added to the span between the anchors, so -20 shrinks it: half of 1280 is
        // 640, less 20 gives 620, centred in the span with 10 left on each side.
        Near(new Rect(sx, sy, sw, sh), stretched.ScreenRect);
        Near(new Rect(nx, ny, nw, nh), nested.ScreenRect);
        // Size stays in canvas units, so it is the same in each row whatever the scale.
        Assert.Equal(new Vector2(50, 20), nested.Size);
    }

    [Fact]
    public void Resizing_the_window_and_matching_width_or_height_rescale_the_layout()
    {
        using var ui = new UIFixture();
        var box = Widgets.Create(ui.Canvas.SceneObject, "box", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
        Near(new Rect(590, 310, 100, 100), box.ScreenRect);

        ui.Widgets.SetScreenSize(1920, 720);
        // the geometric mean of 1.5 and 1 by default
        Assert.Equal(MathF.Sqrt(1.5f), ui.Canvas.ScaleFactor, 3);
        ui.Canvas.MatchWidthOrHeight = 1f;
        // At 1 only the height counts: 720 / 720 gives scale 1, so the box keeps 100 pixels and
        // starts at 960 - 50 = 910.
        Near(new Rect(910, 310, 100, 100), box.ScreenRect);
        ui.Canvas.MatchWidthOrHeight = 0f;
        // At 0 only the width counts: 1920 / 1280 gives 1.5, so the box is 150 pixels wide and
        // starts at 960 - 75 = 885.
        Near(new Rect(885, 285, 150, 150), box.ScreenRect);
    }

    /// <summary>
    /// The smaller of the two window-to-reference ratios becomes the scale. For 1024 x 768 these
    /// are 0.8 and 1.067, so 0.8 is used and the canvas is 1280 x 960 units: the width matches the
    /// reference and the height gains the surplus.
    /// </summary>
    [Theory]
    [InlineData(1280f, 720f, 1280f, 720f)]
    [InlineData(3840f, 2160f, 1280f, 720f)]
    [InlineData(1024f, 768f, 1280f, 960f)]
    [InlineData(2560f, 1080f, 1706.67f, 720f)]
    [InlineData(800f, 800f, 1280f, 1280f)]
    public void An_expanding_canvas_keeps_at_least_the_reference_size_on_both_sides(float w, float h, float unitsWide, float unitsHigh)
    {
        using var ui = new UIFixture(w, h);
        ui.Canvas.ScaleMode = CanvasScaleMode.Expand;
        var whole = Widgets.CreateStretched(ui.Canvas.SceneObject, "whole");
        Assert.Equal(unitsWide, whole.Size.X, 1);
        Assert.Equal(unitsHigh, whole.Size.Y, 1);
    }

    [Fact]
    public void Rotation_turns_the_widget_and_its_children_about_the_pivot()
    {
        using var ui = new UIFixture();
        var arm = Widgets.Create(ui.Canvas.SceneObject, "arm", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(200, 100));
        var tip = Widgets.Create(arm.SceneObject, "tip", new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(20, 20));
        // The arm's centre is at 640 and half its width is 100, which puts the tip's pivot on the
        // right edge at 740.
        Near(new Vector2(740, 360), new Vector2(tip.Position.X, tip.Position.Y));

        arm.Rotation = 90f; // counter-clockwise: the right edge swings up
        Near(new Vector2(640, 460), new Vector2(tip.Position.X, tip.Position.Y));
        // ScreenRect is the upright box around the turned widget, so width and height swap while
        // the centre stays at (640, 360).
        Near(new Rect(590, 260, 100, 200), arm.ScreenRect);
        Assert.False(arm.IsAxisAligned);
        Assert.True(tip.ContainsScreenPoint(new Vector2(640, 455)));
        Assert.False(tip.ContainsScreenPoint(new Vector2(740, 360)));
        Assert.True(arm.ContainsScreenPoint(new Vector2(640, 450)));
        // This point lies inside the arm's unrotated rectangle (540 to 740 across) but outside the
        // turned one (590 to 690), so the hit test has to follow the rotation.
        Assert.False(arm.ContainsScreenPoint(new Vector2(730, 360)));
    }

    [Fact]
    public void Screen_position_and_viewport_anchors_place_a_widget_under_a_scaled_canvas()
    {
        using var ui = new UIFixture(2560, 1440);
        var panel = Widgets.Create(ui.Canvas.SceneObject, "panel", new Vector2(0.25f), new Vector2(0.25f), new Vector2(7, 3), new Vector2(300, 300));
        panel.Rotation = 30f;
        var marker = Widgets.Create(panel.SceneObject, "marker", new Vector2(0.1f, 0.9f), new Vector2(0.1f, 0.9f), Vector2.Zero, new Vector2(10, 10));

        // The setter has to undo the parent's 30 degree turn, the canvas scale of 2 and the
        // marker's own anchors for the same screen point to be read back. The depth must survive
        // as well.
        marker.Position = new Vector3(1000, 500, 12.5f);
        Assert.Equal(new Vector3(1000, 500, 12.5f), marker.Position, new Vector3Tolerance(1e-2f));

        var arrow = Widgets.Create(ui.Canvas.SceneObject, "arrow", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(40, 40));
        arrow.SetAnchorsFromViewportPoint(new Vector2(0.75f, 0.2f));
        // The viewport point is a fraction of the window: 0.75 x 2560 = 1920 and 0.2 x 1440 = 288.
        Near(new Vector2(1920, 288), new Vector2(arrow.Position.X, arrow.Position.Y));

        // Capture starts just before the bad call, so the single error counted below belongs to
        // the NaN point, which must leave the earlier anchors in place.
        using var cap = Engine.Scene.Log.Capture();
        arrow.SetAnchorsFromViewportPoint(new Vector2(float.NaN, 0));
        Assert.Single(cap.Errors);
        Assert.Equal(new Vector2(0.75f, 0.2f), arrow.AnchorMin);
    }

    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and equal values must share a hash code, so a
        /// constant is the simple way to keep that contract.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

using System.Numerics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.UI;
using Xunit;

namespace Ferrum.Engine.Tests.UI;

public sealed class ScreenProjectionTests
{
    [Fact]
    public void World_points_land_in_widget_pixels_from_the_bottom_left_and_a_widget_placed_there_covers_them()
    {
        using var ui = new UIFixture();
        Display.SetSize(1280, 720);
        Assert.False(ScreenProjection.WorldToScreenPoint(Vector3.Zero, out _));

        // a camera at the origin looking along +z
        var cameraObject = ui.World.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.AddComponent<Camera>().FieldOfView = 60f;

        Assert.True(ScreenProjection.WorldToScreenPoint(new Vector3(0f, 0f, 10f), out var ahead));
        Assert.Equal(new Vector3(640f, 360f, 10f), ahead);
        ScreenProjection.WorldToScreenPoint(new Vector3(2f, 3f, 10f), out var upRight);
        Assert.True(upRight.X > 640f && upRight.Y > 360f, $"{upRight}");
        ScreenProjection.WorldToScreenPoint(new Vector3(0f, 0f, -5f), out var behind);
        Assert.True(behind.Z < 0f);

        // the viewport point is the same place as a fraction of the window
        ScreenProjection.WorldToViewportPoint(new Vector3(2f, 3f, 10f), out var viewport);
        Assert.Equal(new Vector2(upRight.X / 1280f, upRight.Y / 720f), new Vector2(viewport.X, viewport.Y));

        // a crosshair moved onto the point has its pivot there, keeping the depth
        var crosshair = ui.Box("crosshair", 0, 0, 20, 20);
        crosshair.RectTransform.Position = upRight;
        Assert.True(Vector3.Distance(upRight, crosshair.RectTransform.Position) < 1e-3f, $"{crosshair.RectTransform.Position}");
        Assert.True(crosshair.RectTransform.ContainsScreenPoint(new Vector2(upRight.X, upRight.Y)));
    }
}

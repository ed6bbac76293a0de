using System.Numerics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.UI;

/// <summary>
/// World points seen through the main camera, in the coordinates widgets use: viewport points
/// (0..1, y up) and screen points in pixels from the bottom-left corner (y up), both with z the
/// depth in front of the camera (negative behind it). Crosshairs, name tags and flag arrows place
/// themselves with these (<see cref="RectTransform.Position"/>, <see cref="RectTransform.SetAnchorsFromViewportPoint"/>).
/// </summary>
public static class ScreenProjection
{
    /// <summary>Viewport point of <paramref name="world"/> through <paramref name="camera"/> (the main camera when null); false without a camera.</summary>
    public static bool WorldToViewportPoint(Vector3 world, out Vector3 viewport, Camera? camera = null)
    {
        camera ??= Camera.Main;
        if (camera is null || !camera.IsAlive)
        {
            viewport = default;
            return false;
        }
        viewport = camera.WorldToViewportPoint(world);
        return true;
    }

    /// <summary>Screen point of <paramref name="world"/> in widget pixels (bottom-left origin); false without a camera.</summary>
    public static bool WorldToScreenPoint(Vector3 world, out Vector3 screen, Camera? camera = null)
    {
        if (!WorldToViewportPoint(world, out var v, camera))
        {
            screen = default;
            return false;
        }
        screen = ViewportToScreenPoint(v);
        return true;
    }

    /// <summary>A viewport point in widget pixels (bottom-left origin); z is kept.</summary>
    public static Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var size = World.Current.Service<WidgetSystem>().ScreenSize;
        return new Vector3(viewport.X * size.X, viewport.Y * size.Y, viewport.Z);
    }

    /// <summary>Widget pixels (bottom-left origin) as a viewport point; z is kept.</summary>
    public static Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var size = World.Current.Service<WidgetSystem>().ScreenSize;
        return new Vector3(screen.X / size.X, screen.Y / size.Y, screen.Z);
    }
}

using System.Numerics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Player;

namespace Ferrum.UI.Hud;

/// <summary>
/// A HUD widget that stands every frame at a point of the local soldier as the main camera sees
/// it (the crosshair at the aim point, the marker over the head), hidden while the soldier is dead
/// or the point is behind the camera.
/// </summary>
public abstract class LocalPlayerWidget : Behaviour
{
    protected RectTransform? Rect { get; private set; }

    protected Graphic? Graphic { get; private set; }

    protected override void OnCreate()
    {
        Rect = SceneObject.GetComponent<RectTransform>();
        Graphic = SceneObject.GetComponent<Graphic>();
    }

    protected override void OnAfterFrame()
    {
        var local = LocalPlayerController.Instance;
        var camera = Camera.Main;
        var screen = Vector3.Zero;
        var shown = local is not null && local.Health > 0f && camera is not null && Rect is not null
            && ScreenProjection.WorldToScreenPoint(WorldPoint(local), out screen, camera) && screen.Z > 0f;
        if (Graphic is not null) Graphic.Enabled = shown;
        // widget pixels count from the bottom-left corner, unlike the camera's own screen points
        if (shown) Rect!.Position = Place(local!, camera!, screen);
    }

    /// <summary>The point of the soldier the widget shows.</summary>
    protected abstract Vector3 WorldPoint(LocalPlayerController local);

    /// <summary>Where the widget stands for the point seen at <paramref name="screen"/> (widget pixels, z the depth).</summary>
    protected virtual Vector3 Place(LocalPlayerController local, Camera camera, Vector3 screen) => screen;
}

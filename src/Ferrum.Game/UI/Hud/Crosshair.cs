using System.Numerics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Player;

namespace Ferrum.UI.Hud;

/// <summary>Keeps the crosshair on the local combatant's aim point as the main camera sees it.</summary>
public sealed class Crosshair : Behaviour
{
    private RectTransform? _rect;
    private Graphic? _graphic;

    protected override void OnCreate()
    {
        _rect = SceneObject.GetComponent<RectTransform>();
        _graphic = SceneObject.GetComponent<Graphic>();
    }

    protected override void OnAfterFrame()
    {
        var local = LocalPlayerController.Instance;
        var camera = Camera.Main;
        if (_graphic is not null) _graphic.Enabled = local is not null && local.Health > 0f;
        if (local is null || camera is null || _rect is null) return;
        // widget pixels count from the bottom-left corner, unlike the camera's own screen points
        if (!ScreenProjection.WorldToScreenPoint(local.AimPoint, out var screen, camera) || screen.Z <= 0f) return;
        _rect.Position = new Vector3(screen.X, screen.Y, screen.Z);
    }
}

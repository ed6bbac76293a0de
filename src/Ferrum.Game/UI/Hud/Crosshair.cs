using System.Numerics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.UI;
using Ferrum.Player;

namespace Ferrum.UI.Hud;

/// <summary>
/// Keeps the crosshair on the local combatant's aim point as the main camera sees it. Where the
/// aim point lies under a HUD panel (at spawn the aim looks straight up the screen, into the
/// score panel), the crosshair is drawn nearer the soldier on the same line of fire, so it never
/// covers a panel and still shows where the shots go.
/// </summary>
public sealed class Crosshair : LocalPlayerWidget
{
    // the line from the soldier to the aim point is tried at this many points, nearest the aim point first
    private const int LineSteps = 16;

    private RectTransform[] _avoid = [];
    private CanvasGroup?[] _avoidGroups = [];

    /// <summary>The panels the crosshair keeps clear of while they show (score, health, weapon, messages).</summary>
    public RectTransform[] Avoid
    {
        get => _avoid;
        set
        {
            _avoid = value;
            // PERF: a panel's fading group is looked up once, not every frame
            _avoidGroups = new CanvasGroup?[value.Length];
            for (var i = 0; i < value.Length; i++) _avoidGroups[i] = value[i]?.SceneObject.GetComponent<CanvasGroup>();
        }
    }

    protected override Vector3 WorldPoint(LocalPlayerController local) => local.AimPoint;

    protected override Vector3 Place(LocalPlayerController local, Camera camera, Vector3 screen)
    {
        var start = new Vector2(screen.X, screen.Y);
        var aim = start;
        if (_avoid.Length > 0 && Covers(aim)
            && ScreenProjection.WorldToScreenPoint(local.Transform.Position, out var body, camera) && body.Z > 0f)
        {
            var from = new Vector2(body.X, body.Y);
            for (var i = 1; i <= LineSteps && Covers(aim); i++) aim = Vector2.Lerp(start, from, i / (float)LineSteps);
        }
        return new Vector3(aim, screen.Z);
    }

    /// <summary>True when the crosshair drawn at <paramref name="point"/> would overlap a shown panel.</summary>
    private bool Covers(Vector2 point)
    {
        var half = Rect!.ScreenRect.Size * 0.5f;
        for (var i = 0; i < _avoid.Length; i++)
        {
            var panel = _avoid[i];
            if (panel is null || !panel.SceneObject.ActiveInHierarchy || _avoidGroups[i] is { Alpha: <= 0f }) continue;
            var r = panel.ScreenRect;
            if (point.X + half.X > r.X && point.X - half.X < r.XMax && point.Y + half.Y > r.Y && point.Y - half.Y < r.YMax) return true;
        }
        return false;
    }
}

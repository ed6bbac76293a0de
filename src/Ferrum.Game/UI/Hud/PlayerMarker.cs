using System.Numerics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Player;

namespace Ferrum.UI.Hud;

/// <summary>
/// A marker over the local soldier's head, drawn on the HUD so it always faces the player at the
/// same size: whatever armour and camouflage the soldiers wear, the player's own reads at a glance.
/// It bobs gently and hides while the soldier is dead.
/// </summary>
public sealed class PlayerMarker : Behaviour
{
    /// <summary>How far above the soldier's feet the marker floats, metres.</summary>
    public const float Height = 2.35f;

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
        var screen = Vector3.Zero;
        var shown = local is not null && local.Health > 0f && camera is not null && _rect is not null
            && ScreenProjection.WorldToScreenPoint(local.Transform.Position + new Vector3(0f, Height, 0f), out screen, camera) && screen.Z > 0f;
        if (_graphic is not null) _graphic.Enabled = shown;
        if (!shown) return;
        // widget pixels count from the bottom-left corner; a small bob catches the eye
        var bob = 4f * MathF.Sin(World.Clock.UnscaledTime * 4f) * (_rect!.ScaleFactor > 0f ? _rect.ScaleFactor : 1f);
        _rect.Position = new Vector3(screen.X, screen.Y + bob, screen.Z);
    }
}

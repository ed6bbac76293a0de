using System.Numerics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Player;

namespace Ferrum.UI.Hud;

/// <summary>
/// A marker over the local soldier's head, drawn on the HUD so it always faces the player at the
/// same size: whatever armour and camouflage the soldiers wear, the player's own reads at a glance.
/// It bobs gently and hides while the soldier is dead.
/// </summary>
public sealed class PlayerMarker : LocalPlayerWidget
{
    /// <summary>How far above the soldier's feet the marker floats, metres.</summary>
    public const float Height = 2.35f;

    protected override Vector3 WorldPoint(LocalPlayerController local) => local.Transform.Position + new Vector3(0f, Height, 0f);

    // a small bob catches the eye
    protected override Vector3 Place(LocalPlayerController local, Camera camera, Vector3 screen)
    {
        var scale = Rect!.ScaleFactor > 0f ? Rect.ScaleFactor : 1f;
        return screen + new Vector3(0f, 4f * scale * MathF.Sin(World.Clock.UnscaledTime * 4f), 0f);
    }
}

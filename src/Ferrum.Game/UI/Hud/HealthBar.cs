using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Player;

namespace Ferrum.UI.Hud;

/// <summary>
/// The local combatant's health as a filled bar that turns from green through amber to red.
/// Hidden while there is no local combatant.
/// </summary>
public sealed class HealthBar : Behaviour
{
    private static readonly Color Full = new(0.35f, 0.9f, 0.45f, 1f);
    private static readonly Color Half = new(1f, 0.75f, 0.2f, 1f);
    private static readonly Color Low = new(1f, 0.2f, 0.15f, 1f);

    /// <summary>The filled image that shows the health.</summary>
    public Image? Fill { get; set; }

    /// <summary>What is shown or hidden with the local combatant (the bar's frame).</summary>
    public SceneObject? Root { get; set; }

    protected override void OnUpdate()
    {
        var local = LocalPlayerController.Instance;
        if (Root is not null && Root.ActiveSelf != (local is not null)) Root.SetActive(local is not null);
        if (local is null || Fill is null) return;
        var health = Math.Clamp(local.Health, 0f, 1f);
        Fill.FillAmount = health;
        Fill.Color = health > 0.5f ? Color.Lerp(Half, Full, (health - 0.5f) * 2f) : Color.Lerp(Low, Half, health * 2f);
    }
}

using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Player;

namespace Ferrum.UI.Hud;

/// <summary>
/// Blood creeping in from the screen's edges as the local player is hurt: the image's material
/// keeps its authored colour and its alpha eases toward 1 − health (fully opaque once dead) at
/// 4 × frame time a frame, so it follows regeneration back down too. A spawn clears it at once.
/// Other combatants' wounds are ignored.
/// </summary>
public sealed class BloodOverlay : Behaviour
{
    /// <summary>How fast the overlay closes the gap to its target, per second.</summary>
    public const float Rate = 4f;

    private Image? _image;
    private float _desiredAlpha;
    private HealthChangedHandler? _onDamageReceived;
    private SpawnedHandler? _onSpawned;

    /// <summary>The opacity the overlay is easing toward.</summary>
    public float DesiredAlpha => _desiredAlpha;

    /// <summary>The overlay's opacity now (its material's alpha).</summary>
    public float Alpha => _image?.Material.Color.A ?? 0f;

    protected override void OnCreate()
    {
        _image = SceneObject.GetComponent<Image>();
        _onDamageReceived = OnDamageReceived;
        _onSpawned = OnSpawned;
        Controller.DamageReceived += _onDamageReceived;
        Controller.Spawned += _onSpawned;
    }

    protected override void OnDestroy()
    {
        Controller.DamageReceived -= _onDamageReceived;
        Controller.Spawned -= _onSpawned;
    }

    private void OnDamageReceived(SceneObject sender, DamageReceivedEventArgs e)
    {
        if (e.Player is not { IsLocal: true } local) return;
        // a dead soldier's health is at or below 0: a target of 1 or more, fully red
        _desiredAlpha = 1f - local.Health;
    }

    private void OnSpawned(SceneObject sender, SpawnedEventArgs e)
    {
        if (e.Player is not { IsLocal: true }) return;
        _desiredAlpha = 0f;
        if (_image is not null) _image.Material.Color = new Engine.Rendering.Color(1f, 1f, 1f, 0f);
    }

    protected override void OnUpdate()
    {
        if (_image is null) return;
        var c = _image.Material.Color;
        var t = MathF.Min(1f, Rate * World.Clock.DeltaTime);
        _image.Material.Color = c.WithAlpha(c.A + (_desiredAlpha - c.A) * t);
    }
}

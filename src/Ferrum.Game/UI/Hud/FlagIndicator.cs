using System.Numerics;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Matches;
using Ferrum.Player;

namespace Ferrum.UI.Hud;

/// <summary>
/// An arrow around the local combatant pointing along the ground toward one team's flag, hidden
/// while the flag is within <see cref="HideWithin"/> metres and outside capture the flag. The arrow
/// is anchored on the combatant's place on the screen and stands <see cref="Radius"/> canvas units
/// out along its own direction, so it circles the soldier like a compass needle instead of
/// covering it. The camera keeps one orientation: world x is screen right, world z screen up.
/// </summary>
public sealed class FlagIndicator : Behaviour
{
    public const float HideWithin = 10f;

    private Team _team;
    private RectTransform? _rectTransform;
    private Image? _image;
    private Vector2 _viewportPosition;
    private float _angle;

    /// <summary>The team whose flag the arrow points to (editor data).</summary>
    public Team Team
    {
        get => _team;
        set => _team = value;
    }

    /// <summary>How far from the combatant's screen point the arrow stands, canvas units.</summary>
    public float Radius { get; set; } = 70f;

    /// <summary>The last anchor, in viewport units.</summary>
    public Vector2 ViewportPosition => _viewportPosition;

    /// <summary>The last direction to the flag on the ground, degrees from world x toward world z.</summary>
    public float Angle => _angle;

    protected override void OnCreate()
    {
        _rectTransform = SceneObject.GetComponent<RectTransform>();
        _image = SceneObject.GetComponent<Image>();
        // nothing to point at until a flag exists
        if (_image is not null) _image.Enabled = false;
    }

    protected override void OnUpdate()
    {
        var flag = Flag.GetFlag(_team);
        if (flag is null || !flag.IsAlive)
        {
            // the flags went with their level: nothing to point at
            if (_image is not null) _image.Enabled = false;
            return;
        }
        var local = LocalPlayerController.Instance;
        if (local is null || !local.IsAlive || _rectTransform is null || _image is null) return;
        var d = flag.Transform.Position - local.Transform.Position;
        if (d.Length() < HideWithin)
        {
            _image.Enabled = false;
            return;
        }
        _image.Enabled = true;
        _angle = MathF.Atan2(d.Z, d.X) * 57.29578f;
        _rectTransform.Rotation = _angle - 90f;
        if (!ScreenProjection.WorldToViewportPoint(local.Transform.Position, out var viewport)) return;
        _viewportPosition = new Vector2(viewport.X, viewport.Y);
        _rectTransform.SetAnchorsFromViewportPoint(_viewportPosition);
        var radians = _angle * (MathF.PI / 180f);
        _rectTransform.AnchoredPosition = new Vector2(MathF.Cos(radians), MathF.Sin(radians)) * Radius;
    }
}

using System.Numerics;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;

namespace Ferrum.Weapon;

/// <summary>
/// A beam that only shows: every physics step it casts a ray along its own forward axis and,
/// when something is hit, stretches its line to the hit, puts the impact effect there and scrolls
/// the beam texture. It never deals damage.
/// </summary>
public sealed class Beam : Behaviour
{
    private Transform? _hitEffect;
    private float _UVScrollSpeed;
    private LineRenderer? _lineRenderer;
    private RaycastHit _raycastHit;

    /// <summary>The impact effect moved to the hit point (editor data).</summary>
    public Transform? HitEffect
    {
        get => _hitEffect;
        set => _hitEffect = value;
    }

    /// <summary>Texture units per second the beam texture scrolls by (editor data).</summary>
    public float UVScrollSpeed
    {
        get => _UVScrollSpeed;
        set => _UVScrollSpeed = value;
    }

    /// <summary>The latest hit of the beam's ray.</summary>
    public RaycastHit LastHit => _raycastHit;

    protected override void OnCreate() => _lineRenderer = SceneObject.GetComponent<LineRenderer>();

    protected override void OnPhysicsStep()
    {
        if (!Physics.Raycast(Transform.Position, Transform.Forward, out _raycastHit)) return;
        BeamDrawing.Stretch(_lineRenderer, _hitEffect, _raycastHit.Point, World.Clock.Time * _UVScrollSpeed);
    }
}

/// <summary>What beams share when they reach a hit: the line's end, the impact effect and the scrolling texture.</summary>
internal static class BeamDrawing
{
    public static void Stretch(LineRenderer? line, Transform? hitEffect, Vector3 hitPoint, float scroll)
    {
        if (line is not null)
        {
            if (line.PositionCount > 1) line.SetPosition(1, LaserSight.ToLineSpace(line, hitPoint));
            line.Material.SetTextureOffset(Material.MainTex, new Vector2(scroll, 0f));
        }
        if (hitEffect is not null) hitEffect.Position = hitPoint;
    }
}

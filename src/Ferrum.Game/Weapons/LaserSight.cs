using System.Numerics;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;

namespace Ferrum.Weapon;

/// <summary>An aiming line: stretched every frame to whatever its ray hits; when nothing is hit it keeps its last end.</summary>
public sealed class LaserSight : Behaviour
{
    private LineRenderer? _lineRenderer;
    private RaycastHit _raycastHit;

    protected override void OnCreate() => _lineRenderer = SceneObject.GetComponent<LineRenderer>();

    protected override void OnUpdate()
    {
        if (_lineRenderer is null) return;
        if (!Physics.Raycast(Transform.Position, Transform.Forward, out _raycastHit)) return;
        _lineRenderer.SetPosition(1, ToLineSpace(_lineRenderer, _raycastHit.Point));
    }

    internal static Vector3 ToLineSpace(LineRenderer line, Vector3 world) =>
        line.UseWorldSpace ? world : line.Transform.InverseTransformPoint(world);
}

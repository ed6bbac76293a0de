using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.BehaviourTrees;

/// <summary>
/// Where a motor should go or look: a fixed position or a followed scene object, with its own
/// close-enough distance. A small value: movement nodes write a fresh one every tick without
/// allocating.
/// </summary>
public readonly record struct MoveTarget
{
    private readonly Vector3 _position;

    private MoveTarget(Vector3 position, SceneObject? followed, float closeEnoughDistance, bool hasPosition)
    {
        _position = position;
        FollowedObject = followed;
        CloseEnoughDistance = closeEnoughDistance;
        HasPosition = hasPosition;
    }

    /// <summary>No target.</summary>
    public static MoveTarget None => default;

    /// <summary>A fixed point.</summary>
    public static MoveTarget At(Vector3 position, float closeEnoughDistance = 0f) =>
        new(position, null, closeEnoughDistance, true);

    /// <summary>A scene object whose current position is the target.</summary>
    public static MoveTarget Following(SceneObject target, float closeEnoughDistance = 0f) =>
        new(default, target, closeEnoughDistance, false);

    /// <summary>The followed object, or null for a fixed point.</summary>
    public SceneObject? FollowedObject { get; }

    /// <summary>Distance at which this target counts as reached.</summary>
    public float CloseEnoughDistance { get; }

    private bool HasPosition { get; }

    /// <summary>True for a fixed point, or for a followed object that still exists.</summary>
    public bool IsValid => HasPosition || FollowedObject is { IsDestroyed: false };

    /// <summary>The fixed point, or the followed object's current position (zero when invalid).</summary>
    public Vector3 Position =>
        HasPosition ? _position : FollowedObject is { IsDestroyed: false } o ? o.Transform.Position : Vector3.Zero;
}

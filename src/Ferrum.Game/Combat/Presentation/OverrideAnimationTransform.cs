using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Player.Presentation;

/// <summary>
/// Pins its object to <see cref="Position"/> and <see cref="Rotation"/> (world) after every frame,
/// once the animation has posed it, for parts that must not follow the animation. Set a valid
/// rotation before enabling it: the all-zero rotation it starts with is none (it is skipped, with
/// one error line, rather than collapsing the object).
/// </summary>
public sealed class OverrideAnimationTransform : Behaviour
{
    private bool _reported;

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = new(0f, 0f, 0f, 0f);

    protected override void OnAfterFrame()
    {
        var rotation = Rotation;
        var length = rotation.Length();
        if (!(length > 1e-6f) || !float.IsFinite(length))
        {
            if (!_reported) Log.Error($"{SceneObject.Name}: OverrideAnimationTransform has no valid rotation; the object is left where it is");
            _reported = true;
            return;
        }
        Transform.SetPositionAndRotation(Position, Quaternion.Normalize(rotation));
    }
}

using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Rendering;

/// <summary>
/// A light shining from infinitely far along its object's forward (+z) axis, like the sun or
/// a ceiling of lamps. The renderer uses the first active one (<see cref="Lighting.Sun"/>).
/// </summary>
public sealed class DirectionalLight : Behaviour
{
    /// <summary>The direction the light travels, in world axes (the object's forward).</summary>
    public Vector3 Direction
    {
        get => Transform.Forward;
        set
        {
            if (value.LengthSquared() < 1e-12f)
            {
                Log.Error($"{this}: a light direction cannot be zero");
                return;
            }
            Transform.Rotation = MathEx.LookRotation(value, MathF.Abs(Vector3.Normalize(value).Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        }
    }

    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplier of <see cref="Color"/>.</summary>
    public float Intensity { get; set; } = 1f;

    protected override void OnEnable() => World.Service<Lighting>().AddLight(this);

    protected override void OnDisable() => World.Service<Lighting>().RemoveLight(this);
}

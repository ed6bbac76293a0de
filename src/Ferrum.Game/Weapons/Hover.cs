using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Weapon;

/// <summary>Turns an object slowly and bobs it up and down, so a pickup catches the eye.</summary>
public sealed class Hover : Behaviour
{
    private Vector3 _rest;

    /// <summary>Degrees per second about the vertical axis.</summary>
    public float TurnSpeed { get; set; } = 90f;

    /// <summary>Height of the bob in metres.</summary>
    public float Bob { get; set; } = 0.08f;

    /// <summary>Bobs per second.</summary>
    public float BobRate { get; set; } = 0.8f;

    protected override void OnFirstFrame() => _rest = Transform.LocalPosition;

    protected override void OnUpdate()
    {
        var t = World.Clock.Time;
        Transform.LocalPosition = _rest + new Vector3(0f, MathF.Sin(t * MathF.Tau * BobRate) * Bob, 0f);
        Transform.LocalRotation = MathEx.YawRotation(t * TurnSpeed);
    }
}

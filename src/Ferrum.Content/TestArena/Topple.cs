using System.Numerics;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Scene;

namespace Ferrum.Content.TestArena;

/// <summary>Lets a standing figure's bodies go limp after a delay, with a shove to the chest.</summary>
public sealed class Topple : Behaviour
{
    private float _left = 1f;

    public List<Rigidbody> Bodies { get; set; } = [];

    public Rigidbody? Push { get; set; }

    protected override void OnUpdate()
    {
        if (_left <= 0f) return;
        _left -= World.Clock.DeltaTime;
        if (_left > 0f) return;
        foreach (var b in Bodies)
        {
            b.IsKinematic = false;
            b.Velocity = Vector3.Zero;
            b.AngularVelocity = Vector3.Zero;
        }
        if (Push is not null) Push.Velocity = new Vector3(0.6f, 0f, -1.4f);
    }
}

using System.Numerics;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Xunit;

namespace Ferrum.Engine.Tests.Rendering;

public sealed class ParticleSystemTests : IDisposable
{
    private const int WallLayer = 12;
    private readonly HeadlessHost _host = new(seed: 4);

    public void Dispose() => _host.Dispose();

    private sealed class Hits : Behaviour, IParticleCollisionReceiver
    {
        public readonly List<ParticleCollision> Seen = [];

        public void OnParticleCollision(in ParticleCollision collision) => Seen.Add(collision);
    }

    private SceneObject Wall(string name, float x, float thickness, int layer = WallLayer, bool trigger = false)
    {
        var o = _host.World.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = new Vector3(x, 1f, 0f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(thickness, 4f, 4f);
        box.IsTrigger = trigger;
        return o;
    }

    /// <summary>A system at the origin firing along +x, emitting only when asked.</summary>
    private (ParticleSystem System, Hits Hits) Gun(float speed, ParticleCollisionResponse response)
    {
        var o = _host.World.CreateObject("gun");
        o.Transform.Position = new Vector3(0f, 1f, 0f);
        o.Transform.Forward = Vector3.UnitX;
        var system = o.AddComponent<ParticleSystem>();
        system.PlayOnEnable = false;
        system.ConeAngle = 0f;
        system.StartSpeed = speed;
        system.StartLifetime = 3f;
        system.CollisionEnabled = true;
        system.CollisionMask = Ferrum.Engine.Physics.Physics.MaskOf(WallLayer);
        system.CollisionResponse = response;
        system.Bounciness = 1f;
        system.Dampen = 0f;
        return (system, o.AddComponent<Hits>());
    }

    public static TheoryData<float, ParticleCollisionResponse, float> WallHits => new()
    {
        // particle speed, response, frame time: fast pellets at a low frame rate must not skip the thin wall
        { 20f, ParticleCollisionResponse.Die, 1f / 60f },
        { 300f, ParticleCollisionResponse.Die, 1f / 15f },
        { 20f, ParticleCollisionResponse.Bounce, 1f / 60f },
        { 150f, ParticleCollisionResponse.Bounce, 1f / 20f },
    };

    [Theory]
    [MemberData(nameof(WallHits))]
    public void A_particle_hitting_a_wall_is_reported_once_with_the_wall_it_hit(float speed, ParticleCollisionResponse response, float frameTime)
    {
        var wall = Wall("wall", 5f, 0.05f);
        Wall("ghost", 2f, 0.5f, layer: WallLayer + 1); // not on the mask: flown through
        Wall("volume", 3f, 0.5f, trigger: true); // trigger volumes never stop particles
        var (system, hits) = Gun(speed, response);
        _host.FrameTime = frameTime;
        _host.Step();
        system.Emit(1);
        Assert.Equal(1, system.ParticleCount);

        _host.StepSeconds(1f);

        var hit = Assert.Single(hits.Seen);
        Assert.Same(wall, hit.Other);
        Assert.Same(system, hit.System);
        Assert.Equal(5f - 0.025f, hit.Point.X, 3);
        Assert.Equal(-1f, hit.Normal.X, 3);
        Assert.True(hit.Velocity.X > 0f);
        if (response == ParticleCollisionResponse.Die)
        {
            Assert.Equal(0, system.ParticleCount);
        }
        else
        {
            // it came back off the wall and never got behind it
            var p = Assert.Single(system.Particles.ToArray());
            Assert.True(p.Velocity.X < 0f);
            Assert.True(p.Position.X < 4.975f);
        }
    }

    [Fact]
    public void Sparks_bounce_down_to_rest_on_the_floor_and_stop_reporting()
    {
        var floor = _host.World.CreateObject("floor");
        floor.Layer = WallLayer;
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        var (system, hits) = Gun(3f, ParticleCollisionResponse.Bounce);
        system.GravityModifier = 1f;
        system.Bounciness = 0.5f;
        system.StartLifetime = 10f;
        system.Transform.Forward = Vector3.UnitY;
        system.ConeAngle = 40f;
        _host.Step();
        system.Emit(20);

        _host.StepSeconds(4f);
        var settled = hits.Seen.Count;
        Assert.InRange(settled, 20, 20 * 12); // every spark bounced, a few times each
        foreach (var p in system.Particles)
        {
            Assert.True(p.Resting);
            Assert.InRange(p.Position.Y, 0f, 0.01f);
        }
        _host.StepSeconds(2f);
        Assert.Equal(settled, hits.Seen.Count);
    }

    [Fact]
    public void Emission_follows_rate_duration_looping_stop_lifetime_and_the_particle_cap()
    {
        var o = _host.World.CreateObject("fx");
        var system = o.AddComponent<ParticleSystem>();
        system.EmissionRate = 30f;
        system.StartLifetime = 10f;
        system.Duration = 1f;
        system.Loop = false;
        system.Play();

        _host.StepSeconds(2f);
        Assert.Equal(30, system.ParticleCount); // one cycle of one second at 30 a second, then no more
        Assert.False(system.IsEmitting);
        Assert.True(system.IsPlaying && system.IsRunning);

        system.Loop = true;
        system.Play();
        _host.StepSeconds(2f);
        Assert.Equal(90, system.ParticleCount);
        system.Stop();
        _host.StepSeconds(1f);
        Assert.Equal(90, system.ParticleCount);
        Assert.False(system.IsPlaying);

        system.StartLifetime = 0.5f;
        system.MaxParticles = 100;
        system.Emit(50);
        Assert.Equal(100, system.ParticleCount);
        _host.StepSeconds(0.6f);
        Assert.Equal(90, system.ParticleCount); // the new short-lived ones are gone, the old ones remain

        o.SetActive(false);
        Assert.Equal(0, system.ParticleCount);
        system.Emit(5);
        Assert.Equal(0, system.ParticleCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(10f)]
    [InlineData(45f)]
    public void Particles_leave_along_the_forward_axis_within_the_cone(float angle)
    {
        var o = _host.World.CreateObject("barrel");
        o.Transform.Forward = Vector3.Normalize(new Vector3(1f, 0f, 1f));
        var system = o.AddComponent<ParticleSystem>();
        system.PlayOnEnable = false;
        system.ConeAngle = angle;
        system.StartSpeed = 10f;
        system.Emit(400);

        var widest = 0f;
        foreach (var p in system.Particles)
        {
            Assert.Equal(10f, p.Velocity.Length(), 3);
            var cos = Vector3.Dot(Vector3.Normalize(p.Velocity), o.Transform.Forward);
            widest = MathF.Max(widest, MathF.Acos(Math.Clamp(cos, -1f, 1f)) * 180f / MathF.PI);
        }
        Assert.InRange(widest, angle * 0.9f - 0.05f, angle + 0.05f);
    }

    [Fact]
    public void A_thousand_colliding_particles_step_without_allocating()
    {
        for (var i = 0; i < 4; i++)
        {
            var w = _host.World.CreateObject("wall" + i);
            w.Layer = WallLayer;
            w.Transform.Position = Vector3.Transform(new Vector3(0f, 2f, 4f), MathEx.YawRotation(90f * i));
            w.Transform.Rotation = MathEx.YawRotation(90f * i);
            w.AddComponent<BoxCollider>().Size = new Vector3(8f, 4f, 0.2f);
        }
        foreach (var y in new[] { -0.1f, 4.1f })
        {
            var slab = _host.World.CreateObject("slab");
            slab.Layer = WallLayer;
            slab.Transform.Position = new Vector3(0f, y, 0f);
            slab.AddComponent<BoxCollider>().Size = new Vector3(8f, 0.2f, 8f);
        }
        var (system, hits) = Gun(6f, ParticleCollisionResponse.Bounce);
        system.Shape = ParticleShape.Sphere;
        system.EmissionRate = 1000f;
        system.StartLifetime = 100f;
        system.Play();
        _host.StepSeconds(2f);
        Assert.Equal(1000, system.ParticleCount);
        hits.Seen.Capacity = 100_000;
        _host.Step(30);

        Assert.Equal(0, SteadyAllocation.Of(() => _host.Step(30)));
        Assert.NotEmpty(hits.Seen);
        foreach (var p in system.Particles) Assert.True(MathF.Abs(p.Position.X) < 3.9f && MathF.Abs(p.Position.Z) < 3.9f);
    }
}

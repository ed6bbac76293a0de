/*
 * Checks particle emission, flight, collisions and the postponed stepping of cosmetic systems that
 * no camera sees. Tests build walls and floors on one layer, set up a system through Gun, Sparks
 * or GlowWorld, step a headless host and then read particles or the collisions gathered by Hits.
 * Seeded random sources make runs comparable. Order matters for cosmetic systems: reading
 * Particles brings a system up to date and clears IsOutOfSight, so that flag has to be checked
 * first.
 */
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

    /// <summary>
    /// Sits on the same object as the particle system and keeps the collisions in the order they
    /// are reported, so tests can count and inspect them.
    /// </summary>
    private sealed class Hits : Behaviour, IParticleCollisionReceiver
    {
        public readonly List<ParticleCollision> Seen = [];

        public void OnParticleCollision(in ParticleCollision collision) => Seen.Add(collision);
    }

    /// <summary>
    /// The box is centred at y = 1, the height Gun fires from, so a level shot meets it. Its near
    /// face lies at x - thickness / 2.
    /// </summary>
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
        // Emission by rate is turned off before the first step, so counts such as the single
        // particle after Emit(1) hold exactly.
        system.PlayOnEnable = false;
        system.ConeAngle = 0f;
        system.StartSpeed = speed;
        system.StartLifetime = 3f;
        system.CollisionEnabled = true;
        system.CollisionMask = Ferrum.Engine.Physics.Physics.MaskOf(WallLayer);
        system.CollisionResponse = response;
        // Full bounciness and no dampening let a particle leave a wall without losing speed; tests
        // that need it to settle lower the bounciness.
        system.Bounciness = 1f;
        system.Dampen = 0f;
        return (system, o.AddComponent<Hits>());
    }

    /// <summary>
    /// At 300 m/s and 1/15 s a particle covers 20 m in one frame, and at 150 m/s and 1/20 s it
    /// covers 7.5 m, while the wall is 0.05 m thick. Only a check along the whole path can find the
    /// hit.
    /// </summary>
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

        // Even the slow particle reaches the wall 5 m away after 0.25 s. The lifetime of 3 s is
        // not over by then, so a count of 0 in the Die case comes from the hit and not from age.
        _host.StepSeconds(1f);

        var hit = Assert.Single(hits.Seen);
        Assert.Same(wall, hit.Other);
        Assert.Same(system, hit.System);
        // The hit lies on the near face at 4.975, not at the wall's centre, and the normal points
        // back towards the gun.
        Assert.Equal(5f - 0.025f, hit.Point.X, 3);
        Assert.Equal(-1f, hit.Normal.X, 3);
        // The reported velocity is the one before the response: it still points at the wall even
        // when the particle has bounced.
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
        // Centre -0.5 and height 1 put the top of the floor at y = 0, the level the sparks must
        // rest on.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        var (system, hits) = Gun(3f, ParticleCollisionResponse.Bounce);
        system.GravityModifier = 1f;
        system.Bounciness = 0.5f;
        system.StartLifetime = 10f;
        system.Transform.Forward = Vector3.UnitY;
        // Sideways speed is at most 3 · sin 40° ≈ 1.9 m/s, under 8 m in the 4 s allowed, so no
        // spark gets past the floor's edge 10 m out.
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
        // Resting sparks are still alive, as their lifetime is 10 s, but they add no more
        // collisions.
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
        // Emission has ended, yet the system still counts as playing while its particles live on.
        Assert.False(system.IsEmitting);
        Assert.True(system.IsPlaying && system.IsRunning);

        system.Loop = true;
        // Playing again keeps the 30 particles already there and adds 2 s · 30 = 60, which gives
        // 90.
        system.Play();
        _host.StepSeconds(2f);
        Assert.Equal(90, system.ParticleCount);
        // Stopping ends emission only; the 90 particles fly on.
        system.Stop();
        _host.StepSeconds(1f);
        Assert.Equal(90, system.ParticleCount);
        Assert.False(system.IsPlaying);

        // The new lifetime applies to particles emitted from here on. The cap leaves room for 100
        // - 90 = 10 of the 50 asked for, and those 10 are gone after 0.6 s, while the older ones
        // keep their 10 s.
        system.StartLifetime = 0.5f;
        system.MaxParticles = 100;
        system.Emit(50);
        Assert.Equal(100, system.ParticleCount);
        _host.StepSeconds(0.6f);
        Assert.Equal(90, system.ParticleCount); // the new short-lived ones are gone, the old ones remain

        // Deactivating the object clears its particles at once, and an inactive system ignores
        // Emit.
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
            // Rounding can push the dot product slightly past 1, where Acos returns NaN, so it is
            // clamped.
            var cos = Vector3.Dot(Vector3.Normalize(p.Velocity), o.Transform.Forward);
            widest = MathF.Max(widest, MathF.Acos(Math.Clamp(cos, -1f, 1f)) * 180f / MathF.PI);
        }
        // With 400 particles the widest should come within a tenth of the limit, for 45° between
        // 40.45° and 45.05°. The extra 0.05° is needed at angle 0, because a cosine one float step
        // below 1 already reads as about 0.02°.
        Assert.InRange(widest, angle * 0.9f - 0.05f, angle + 0.05f);
    }

    [Fact]
    public void A_thousand_colliding_particles_step_without_allocating()
    {
        // Four walls turned by 90° each form a closed room. Their centres are 4 m out and they are
        // 0.2 m thick, so the inner faces are at 3.9; the two slabs close it at y = 0 and y = 4.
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
        // Two seconds at 1000 a second would make 2000, but the count holds at 1000, and the
        // lifetime of 100 s keeps it steady while allocations are measured.
        Assert.Equal(1000, system.ParticleCount);
        // Room is reserved up front, since a growing list of hits would be counted as an
        // allocation of the step. The 30 steps after it get first-time work out of the way.
        hits.Seen.Capacity = 100_000;
        _host.Step(30);

        Assert.Equal(0, SteadyAllocation.Of(() => _host.Step(30)));
        // Without collisions, zero allocations would prove little.
        Assert.NotEmpty(hits.Seen);
        foreach (var p in system.Particles) Assert.True(MathF.Abs(p.Position.X) < 3.9f && MathF.Abs(p.Position.Z) < 3.9f);
    }

    /// <summary>
    /// Chooses whether the cosmetic test has a camera and which way it faces.
    /// </summary>
    public enum Sight
    {
        NoCamera,
        LookingAt,
        LookingAway,
    }

    /// <summary>Sparks thrown up from 2 m over a floor, lobbing back onto it and bouncing (no receivers).</summary>
    private ParticleSystem Sparks(string name, bool cosmetic)
    {
        var o = _host.World.CreateObject(name);
        o.Transform.Position = new Vector3(0f, 2f, 0f);
        o.Transform.Forward = Vector3.UnitY;
        var system = o.AddComponent<ParticleSystem>();
        system.PlayOnEnable = false;
        system.Cosmetic = cosmetic;
        system.ConeAngle = 60f;
        system.StartSpeed = 3f;
        system.StartSpeedVariation = 0.5f;
        system.StartLifetime = 1f;
        system.GravityModifier = 1f;
        system.CollisionEnabled = true;
        system.CollisionMask = Ferrum.Engine.Physics.Physics.MaskOf(WallLayer);
        system.CollisionResponse = ParticleCollisionResponse.Bounce;
        // The same seed gives two such systems the same burst, so one can serve as the reference
        // for the other.
        system.SetRandomSeed(7);
        return system;
    }

    /// <summary>
    /// Only a cosmetic system may be left behind, and only if no camera sees it; having no camera
    /// at all counts as unseen.
    /// </summary>
    public static TheoryData<bool, Sight, bool> Sights => new()
    {
        // cosmetic, the camera, left behind while nobody looks
        { true, Sight.LookingAt, false },
        { true, Sight.LookingAway, true },
        { true, Sight.NoCamera, true },
        { false, Sight.LookingAway, false },
        { false, Sight.NoCamera, false },
    };

    [Theory]
    [MemberData(nameof(Sights))]
    public void A_cosmetic_burst_no_camera_sees_waits_and_is_up_to_date_when_read(bool cosmetic, Sight sight, bool leftBehind)
    {
        var floor = _host.World.CreateObject("floor");
        floor.Layer = WallLayer;
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        if (sight != Sight.NoCamera)
        {
            var camera = _host.World.CreateObject("camera").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0f, 3f, -12f);
            camera.Transform.Forward = sight == Sight.LookingAt ? Vector3.UnitZ : -Vector3.UnitZ;
        }
        var system = Sparks("sparks", cosmetic);
        var always = Sparks("stepped every frame", cosmetic: false);
        _host.Step();
        system.Emit(16);
        always.Emit(16);

        // in the air and bouncing: not advanced while nobody looks, brought up to date when read
        _host.Step(30);
        // This must come before Particles is read, as that read catches the system up and clears
        // the flag.
        Assert.Equal(leftBehind, system.IsOutOfSight);
        var shown = system.Particles.ToArray();
        var truth = always.Particles.ToArray();
        Assert.False(system.IsOutOfSight);
        Assert.Equal(truth.Length, shown.Length);
        for (var i = 0; i < truth.Length; i++)
        {
            if (leftBehind)
            {
                // caught up in longer steps: the same flight within a few centimetres
                Assert.InRange(Vector3.Distance(truth[i].Position, shown[i].Position), 0f, 0.1f);
                Assert.Equal(truth[i].Age, shown[i].Age, 1e-4f);
            }
            else Assert.Equal(truth[i], shown[i]);
        }

        // past their lifetime, and a new burst made while nobody looks: only the new one is there
        _host.Step(42);
        system.Emit(4);
        always.Emit(4);
        _host.Step(6);
        Assert.Equal(always.ParticleCount, system.ParticleCount);
        Assert.Equal(4, system.ParticleCount);
        foreach (var p in system.Particles) Assert.InRange(p.Age, 0.09f, 0.11f);
    }

    /// <summary>A world with a glow that emits by rate (as a pickup's does) and a camera looking at it or away.</summary>
    private static (HeadlessHost Host, ParticleSystem Glow) GlowWorld(bool lookingAt)
    {
        var host = new HeadlessHost(seed: 11);
        var camera = host.World.CreateObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 1f, -10f);
        camera.Transform.Forward = lookingAt ? Vector3.UnitZ : -Vector3.UnitZ;
        var glow = host.World.CreateObject("glow").AddComponent<ParticleSystem>();
        glow.Cosmetic = true;
        glow.EmissionRate = 20f;
        glow.StartLifetime = 1.5f;
        glow.StartLifetimeVariation = 0.2f;
        glow.Shape = ParticleShape.Sphere;
        glow.StartSpeed = 0.3f;
        glow.MaxParticles = 100;
        return (host, glow);
    }

    [Fact]
    public void A_cosmetic_glow_out_of_sight_keeps_emitting_and_seeds_its_random_source_as_if_stepped()
    {
        var (seen, seenGlow) = GlowWorld(lookingAt: true);
        var (unseen, unseenGlow) = GlowWorld(lookingAt: false);
        using (seen)
        using (unseen)
        {
            // shots fired after the glow started: their spread comes from a random source seeded after the glow's
            ParticleSystem Gun(HeadlessHost host)
            {
                var gun = host.World.CreateObject("gun").AddComponent<ParticleSystem>();
                gun.PlayOnEnable = false;
                gun.ConeAngle = 20f;
                gun.StartLifetime = 5f;
                return gun;
            }
            // The glow has to start first, so that its random source is seeded before the gun's.
            // If an unseen glow put that off, the gun would get a different seed and another
            // spread.
            seen.Step(3);
            unseen.Step(3);
            var seenGun = Gun(seen);
            var unseenGun = Gun(unseen);
            seen.Step(120);
            unseen.Step(120);
            Assert.False(seenGlow.IsOutOfSight);
            Assert.True(unseenGlow.IsOutOfSight);
            Assert.True(unseenGlow.IsEmitting);
            seenGun.Emit(5);
            unseenGun.Emit(5);
            Assert.Equal(seenGun.Particles.ToArray().Select(p => p.Velocity), unseenGun.Particles.ToArray().Select(p => p.Velocity));

            // read after two seconds out of sight: a steady glow of live particles, as the one always stepped
            var shown = unseenGlow.Particles.ToArray();
            // 20 a second living about 1.5 s make around 30 particles at a time.
            Assert.InRange(shown.Length, seenGlow.ParticleCount - 3, seenGlow.ParticleCount + 3);
            Assert.All(shown, p => Assert.InRange(p.Age, 0f, p.Lifetime));
            // About half should be younger than half a lifetime. Of 30, between 7 and 22 are
            // accepted, which fails if catching up gave them all a similar age.
            Assert.InRange(shown.Count(p => p.Age < 0.75f), shown.Length / 4, shown.Length * 3 / 4);

            // stopped while out of sight: what it had dies away, nothing new comes
            unseenGlow.Stop();
            // 120 steps are two seconds, longer than the lifetime of 1.5 s with its variation.
            unseen.Step(120);
            Assert.Equal(0, unseenGlow.ParticleCount);
        }
    }
}

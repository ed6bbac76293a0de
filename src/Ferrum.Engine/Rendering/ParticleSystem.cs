using System.Numerics;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Rendering;

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>Along the object's forward axis, spread over a cone of <see cref="ParticleSystem.ConeAngle"/> degrees.</summary>
    Cone,

    /// <summary>In every direction.</summary>
    Sphere,
}

/// <summary>What a particle does when it meets a collider.</summary>
public enum ParticleCollisionResponse
{
    /// <summary>It is removed at the point of impact (bullets, pellets, grenades).</summary>
    Die,

    /// <summary>It bounces off and flies on (sparks, shells).</summary>
    Bounce,
}

/// <summary>A behaviour that hears about every particle of its object's particle systems that hits something.</summary>
public interface IParticleCollisionReceiver
{
    /// <summary>Called once per particle and impact, after the particles have advanced for the frame.</summary>
    void OnParticleCollision(in ParticleCollision collision);
}

/// <summary>
/// Emits, moves and draws small particles (muzzle flashes, flames, sparks, pellets, grenades).
/// <para>
/// Use: set <see cref="StartLifetime"/>, <see cref="StartSpeed"/>, <see cref="StartSize"/>,
/// <see cref="StartColor"/>, <see cref="GravityModifier"/> (1 = full world gravity), the cone
/// (<see cref="ConeAngle"/> degrees from the forward axis: 0 fires straight), then either let it
/// emit <see cref="EmissionRate"/> particles a second while playing (<see cref="Play"/>,
/// <see cref="Stop"/>, <see cref="Loop"/>, <see cref="Duration"/>) or fire a volley with
/// <see cref="Emit"/> (works whether or not it is playing). With <see cref="CollisionEnabled"/>, each
/// particle's path over a frame is tested against colliders on <see cref="CollisionMask"/> (trigger
/// volumes never count); a particle that hits one dies or bounces (<see cref="CollisionResponse"/>),
/// and every <see cref="IParticleCollisionReceiver"/> behaviour on this object is told, once per
/// particle and impact.
/// </para>
/// <para>
/// Particles live in world space in storage kept between frames (<see cref="MaxParticles"/> at most;
/// emissions beyond it are dropped), so a running system allocates nothing. They advance in the
/// simulation phase of the frame (after the animation pass). Disabling the component or deactivating
/// its object clears its particles; <see cref="PlayOnEnable"/> starts it again when it comes back
/// (in its first frame, so settings made right after adding it apply).
/// The renderer draws each particle as a camera-facing quad with <see cref="Material"/>: additive
/// (glows, flames) or lit (smoke, debris), tinted by its colour.
/// </para>
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private const float SurfaceOffset = 1e-3f;
    private const float RestSpeed = 0.4f;
    private const float SlideFriction = 3f;
    private const float SupportProbe = 0.05f;

    private Particle[] _particles = [];
    private int _count;
    private int _maxParticles = 1000;
    private bool _playing;
    private bool _emitting;
    private bool _autoPlay;
    private float _time;
    private float _emitDebt;
    private float _coneAngle = 25f;
    // PERF: made with the system and seeded on first use (the seed follows the order systems first emit in)
    private readonly Rng _rng = new(0);
    private bool _seeded;
    private Material _material = new(Color.White, ShadingMode.Additive);
    // a cosmetic burst no camera sees is not advanced: the time it fell behind, and where its particles can be
    private float _behind;
    private int _owed;
    private Vector3 _reachMin;
    private Vector3 _reachMax;
    private bool _hasReceivers;
    private readonly List<ParticleCollision> _collisions = new(32);
    private readonly List<IParticleCollisionReceiver> _receivers = new(4);

    // ---------------------------------------------------------------- main settings

    /// <summary>Seconds a particle lives.</summary>
    public float StartLifetime { get; set; } = 1f;

    /// <summary>Fraction (0..1) by which each particle's lifetime varies at random either way.</summary>
    public float StartLifetimeVariation { get; set; }

    /// <summary>Speed at birth, metres per second, along its emission direction.</summary>
    public float StartSpeed { get; set; } = 5f;

    /// <summary>Fraction (0..1) by which each particle's start speed varies at random either way.</summary>
    public float StartSpeedVariation { get; set; }

    /// <summary>Width of a particle's quad in metres.</summary>
    public float StartSize { get; set; } = 0.1f;

    /// <summary>Fraction (0..1) by which each particle's size varies at random either way.</summary>
    public float StartSizeVariation { get; set; }

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Tint reached at the end of a particle's life (multiplies the start colour; white changes nothing, clear alpha fades out).</summary>
    public Color ColorOverLifetime { get; set; } = Color.White;

    /// <summary>Size factor reached at the end of a particle's life (1 keeps the size).</summary>
    public float SizeOverLifetime { get; set; } = 1f;

    /// <summary>Share of the world's gravity that pulls the particles (0 none, 1 full).</summary>
    public float GravityModifier { get; set; }

    /// <summary>Fraction of a particle's speed lost each second to air (0 none).</summary>
    public float Drag { get; set; }

    /// <summary>Most particles alive at once (1 to 100,000); lowering it drops the particles beyond it.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            _maxParticles = Math.Clamp(value, 1, 100_000);
            CatchUp();
            _count = Math.Min(_count, _maxParticles);
            // PERF: the storage is made now, so a system kept switched off until it is first needed (a
            // beam's sparks, the weapon not in hand) does not make it in the middle of a match
            Reserve();
        }
    }

    // ---------------------------------------------------------------- emission and shape

    /// <summary>Particles emitted per second while playing (weapons read it as the number of pellets in a volley).</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Length of one emission cycle in seconds; without <see cref="Loop"/>, emission stops after one.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Whether emission starts a new cycle when one ends.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>
    /// Whether the system starts playing in the first frame after it is enabled on an active object
    /// (unless <see cref="Play"/> or <see cref="Stop"/> was called in between).
    /// </summary>
    public bool PlayOnEnable { get; set; } = true;

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    /// <summary>Half-angle of the emission cone in degrees (0 to 90): 0 fires every particle along the forward axis.</summary>
    public float ConeAngle
    {
        get => _coneAngle;
        set => _coneAngle = float.IsFinite(value) ? Math.Clamp(value, 0f, 90f) : _coneAngle;
    }

    /// <summary>Radius of the disc (cone) or ball (sphere) particles start from, metres; 0 starts them all at the object's position.</summary>
    public float ShapeRadius { get; set; }

    // ---------------------------------------------------------------- collision

    /// <summary>Whether particles collide with the world.</summary>
    public bool CollisionEnabled { get; set; }

    /// <summary>Layers the particles collide with.</summary>
    public int CollisionMask { get; set; } = Physics.Physics.DefaultRaycastLayers;

    public ParticleCollisionResponse CollisionResponse { get; set; } = ParticleCollisionResponse.Die;

    /// <summary>Share of the speed into the surface kept after a bounce (0 stops dead, 1 fully elastic).</summary>
    public float Bounciness { get; set; } = 0.5f;

    /// <summary>Share of the speed along the surface lost in a bounce.</summary>
    public float Dampen { get; set; } = 0.2f;

    /// <summary>
    /// Nothing but the picture depends on these particles (sparks, smoke, glows): while it has no
    /// collision receivers and no camera can see where its particles may be, its particles are not
    /// advanced (its emission clock still runs, so <see cref="IsEmitting"/> and its random source
    /// behave as before); it catches up the moment it is seen or its particles are read. A game
    /// rule must never read a cosmetic system's particles.
    /// </summary>
    public bool Cosmetic { get; set; }

    // ---------------------------------------------------------------- drawing

    /// <summary>
    /// This system's own material (additive white at first; use <see cref="ShadingMode.Lit"/> for
    /// smoke and debris). Assigning copies the given material, so changes never reach another renderer.
    /// </summary>
    public Material Material
    {
        get => _material;
        set
        {
            if (value is null)
            {
                Log.Error($"{this}: particles need a material; keeping the current one");
                return;
            }
            _material = value.Clone();
        }
    }

    // ---------------------------------------------------------------- state

    /// <summary>Played and not stopped; after a cycle without <see cref="Loop"/> it stays true until its last particle has died.</summary>
    public bool IsPlaying => _playing;

    /// <summary>Emitting by rate at the moment.</summary>
    public bool IsEmitting => _emitting;

    /// <summary>Emitting or with particles still alive.</summary>
    public bool IsRunning
    {
        get
        {
            CatchUp();
            return _emitting || _count > 0;
        }
    }

    public int ParticleCount
    {
        get
        {
            CatchUp();
            return _count;
        }
    }

    /// <summary>The live particles (read-only; for the renderer and for game code that wants to look).</summary>
    public ReadOnlySpan<Particle> Particles
    {
        get
        {
            CatchUp();
            return new(_particles, 0, _count);
        }
    }

    /// <summary>
    /// True while this cosmetic system is left behind because no camera can see where its particles
    /// may be (a renderer skips it: reading its particles would bring it up to date for nothing).
    /// </summary>
    public bool IsOutOfSight => _behind > 0f;

    /// <summary>Seconds into the current emission cycle.</summary>
    public float Time => _time;

    /// <summary>Seeds this system's own random source, so effects repeat exactly (tests, replays).</summary>
    public void SetRandomSeed(int seed)
    {
        _rng.Reseed(seed);
        _seeded = true;
    }

    /// <summary>Starts emitting from the start of a cycle (particles alive stay).</summary>
    public void Play()
    {
        CatchUp();
        _autoPlay = false;
        _playing = true;
        _emitting = true;
        _time = 0f;
        _emitDebt = 0f;
    }

    /// <summary>Stops emitting; particles alive fly on until they die, unless <paramref name="clear"/> removes them too.</summary>
    public void Stop(bool clear = false)
    {
        CatchUp();
        _autoPlay = false;
        _emitting = false;
        _playing = false;
        if (clear) _count = 0;
    }

    /// <summary>Removes every live particle (and those a system left behind still owes).</summary>
    public void Clear()
    {
        _count = 0;
        _behind = 0f;
        _owed = 0;
    }

    /// <summary>
    /// Emits <paramref name="count"/> particles at once from the shape, as if born this instant. Nothing
    /// is emitted while the component is disabled or its object inactive.
    /// </summary>
    public void Emit(int count)
    {
        if (count <= 0 || !IsActiveAndEnabled) return;
        CatchUp();
        var t = Transform;
        var origin = t.Position;
        if (_count == 0)
        {
            _reachMin = origin;
            _reachMax = origin;
        }
        else
        {
            _reachMin = Vector3.Min(_reachMin, origin);
            _reachMax = Vector3.Max(_reachMax, origin);
        }
        var rotation = t.Rotation;
        var rng = Random;
        for (var i = 0; i < count; i++)
        {
            if (_count >= _maxParticles) return;
            if (_count == _particles.Length) Reserve();
            EmissionPoint(rng, out var offset, out var direction);
            ref var p = ref _particles[_count++];
            p.Position = origin + Vector3.Transform(offset, rotation);
            p.Velocity = Vector3.Transform(direction, rotation) * (StartSpeed * Vary(rng, StartSpeedVariation));
            p.Age = 0f;
            p.Lifetime = MathF.Max(0f, StartLifetime * Vary(rng, StartLifetimeVariation));
            p.StartSize = MathF.Max(0f, StartSize * Vary(rng, StartSizeVariation));
            p.StartColor = StartColor;
            p.Contact = ParticleContact.Flying;
        }
    }

    /// <summary>The colour a particle is drawn with now.</summary>
    public Color ColorOf(in Particle p) => p.StartColor * Color.Lerp(Color.White, ColorOverLifetime, p.NormalizedAge);

    /// <summary>The size a particle is drawn with now.</summary>
    public float SizeOf(in Particle p) => p.StartSize * (1f + (SizeOverLifetime - 1f) * p.NormalizedAge);

    // its own source, so effects never shift the game's random draws
    private Rng Random
    {
        get
        {
            if (!_seeded)
            {
                _rng.Reseed(World.Service<ParticleWorld>().NextSeed());
                _seeded = true;
            }
            return _rng;
        }
    }

    private static float Vary(Rng rng, float variation) =>
        variation <= 0f ? 1f : 1f + MathF.Min(variation, 1f) * (rng.Value * 2f - 1f);

    /// <summary>A start point and unit direction in the object's frame (forward is +z).</summary>
    private void EmissionPoint(Rng rng, out Vector3 offset, out Vector3 direction)
    {
        if (Shape == ParticleShape.Sphere)
        {
            direction = rng.OnUnitSphere();
            offset = direction * (ShapeRadius * rng.Value);
            return;
        }
        // uniform over the cone's cap: cos of the angle uniform between cos(half-angle) and 1
        var cosMax = MathF.Cos(_coneAngle * (MathF.PI / 180f));
        var cos = 1f - rng.Value * (1f - cosMax);
        var sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        var around = rng.Value * MathF.Tau;
        var (s, c) = MathF.SinCos(around);
        direction = new Vector3(sin * c, sin * s, cos);
        if (ShapeRadius > 0f)
        {
            // the same way round as the direction, so a wide disc sprays outward
            var r = ShapeRadius * MathF.Sqrt(rng.Value);
            offset = new Vector3(c * r, s * r, 0f);
        }
        else offset = Vector3.Zero;
    }

    /// <summary>Advances the particles by <paramref name="dt"/>, emits by rate, then reports the collisions of this step.</summary>
    internal void Step(float dt, PhysicsWorld? physics)
    {
        if (_autoPlay)
        {
            _autoPlay = false;
            if (PlayOnEnable) Play();
        }
        if (dt <= 0f) return;
        CatchUp();
        // PERF: most systems of a match (muzzle flashes, impacts, pooled effects) sit idle most frames
        if (_count == 0 && !_emitting)
        {
            _playing = false;
            return;
        }
        Move(dt, physics);
        if (_emitting) Emit(RunEmissionClock(dt));
        if (!_emitting && _count == 0) _playing = false;

        if (_collisions.Count > 0) Report();
    }

    /// <summary>Moves the live particles by <paramref name="dt"/>; their collisions wait in the list for <see cref="Report"/>.</summary>
    private void Move(float dt, PhysicsWorld? physics)
    {
        var gravity = physics is null ? Vector3.Zero : physics.Gravity * GravityModifier;
        var drag = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        var collide = CollisionEnabled && physics is not null;
        var bounce = CollisionResponse == ParticleCollisionResponse.Bounce;
        _collisions.Clear();

        // PERF: one short line test per moving particle; dead particles are swapped out with the last one
        var i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            if (p.Contact == ParticleContact.Resting)
            {
                i++;
                continue;
            }
            var v = p.Velocity + gravity * dt;
            if (p.Contact == ParticleContact.Sliding)
            {
                // held on its surface: gravity only pulls it along, and rubbing slows it to a stop
                var into = Vector3.Dot(v, p.SurfaceNormal);
                if (into < 0f) v -= into * p.SurfaceNormal;
                var speed = v.Length();
                var slower = speed - SlideFriction * dt;
                if (slower < RestSpeed)
                {
                    p.Velocity = Vector3.Zero;
                    p.Contact = ParticleContact.Resting;
                    i++;
                    continue;
                }
                v *= slower / speed;
            }
            v *= drag;
            var from = p.Position;
            var to = from + v * dt;
            if (collide && physics!.Linecast(from, to, out var hit, CollisionMask))
            {
                _collisions.Add(new ParticleCollision(this, hit.Collider!, hit.Point, hit.Normal, v));
                if (!bounce)
                {
                    _particles[i] = _particles[--_count];
                    continue;
                }
                var n = hit.Normal;
                var into = Vector3.Dot(v, n);
                var along = v - into * n;
                v = along * (1f - MathEx.Clamp01(Dampen)) - into * MathEx.Clamp01(Bounciness) * n;
                p.Position = hit.Point + n * SurfaceOffset;
                // a bounce too weak to lift it off a floor leaves it sliding there (it is not hit again every frame)
                if (n.Y > 0.5f && Vector3.Dot(v, n) < RestSpeed + gravity.Length() * dt)
                {
                    v -= Vector3.Dot(v, n) * n;
                    p.Contact = ParticleContact.Sliding;
                    p.SurfaceNormal = n;
                }
                p.Velocity = v;
            }
            else
            {
                p.Position = to;
                p.Velocity = v;
                // slid off the edge of what held it: it falls again
                if (p.Contact == ParticleContact.Sliding && collide &&
                    !physics!.Linecast(to + p.SurfaceNormal * SurfaceOffset, to - p.SurfaceNormal * SupportProbe, CollisionMask))
                {
                    p.Contact = ParticleContact.Flying;
                }
            }
            i++;
        }
    }

    /// <summary>The frame until which the world takes this system as seen by a camera without looking again.</summary>
    internal int SeenUntilFrame;

    /// <summary>Whether the world may leave this system behind this frame (a cosmetic one at work, see <see cref="Cosmetic"/>).</summary>
    internal bool MayFallBehind => Cosmetic && (_count > 0 || _emitting) && !_autoPlay && !_hasReceivers;

    /// <summary>
    /// Not advanced this frame, as no camera can see where its particles may be: only the emission
    /// clock runs, exactly as a step would run it, and the particles it owes are counted. The random
    /// source is seeded when a step would first have emitted, so the seeds of systems seeded later
    /// do not move (they decide where shots fly).
    /// </summary>
    internal void FallBehind(float dt)
    {
        if (dt <= 0f) return;
        _behind += dt;
        if (!_emitting) return;
        var n = RunEmissionClock(dt);
        if (n <= 0) return;
        _ = Random;
        _owed += n;
    }

    /// <summary>Advances the emission cycle by <paramref name="dt"/> (ending it without a loop); returns how many particles are due.</summary>
    private int RunEmissionClock(float dt)
    {
        _time += dt;
        _emitDebt += MathF.Max(0f, EmissionRate) * dt;
        var n = (int)_emitDebt;
        _emitDebt -= n;
        if (_time >= Duration)
        {
            if (Loop && Duration > 0f) _time -= Duration * MathF.Floor(_time / Duration);
            else _emitting = false;
        }
        return n;
    }

    /// <summary>A sphere holding every place its particles can reach: around the points they were emitted from.</summary>
    internal void Reach(Vector3 gravity, out Vector3 centre, out float radius)
    {
        var most = 1f + MathEx.Clamp01(StartLifetimeVariation);
        var life = StartLifetime * most;
        var speed = MathF.Abs(StartSpeed) * (1f + MathEx.Clamp01(StartSpeedVariation));
        var pull = gravity.Length() * MathF.Abs(GravityModifier);
        // how far a particle can get: its start speed and the pull carry it no further than in empty
        // space, and air slows the one to nothing and holds the other below pull ÷ drag
        var flight = speed * life;
        var fall = 0.5f * pull * life * life;
        if (Drag > 0f)
        {
            flight = MathF.Min(flight, speed / Drag);
            fall = MathF.Min(fall, pull / Drag * life);
        }
        var size = StartSize * (1f + MathEx.Clamp01(StartSizeVariation)) * MathF.Max(1f, SizeOverLifetime);
        var min = _reachMin;
        var max = _reachMax;
        if (_emitting)
        {
            // what it will still emit comes from where it is now
            var at = Transform.Position;
            min = _count > 0 ? Vector3.Min(min, at) : at;
            max = _count > 0 ? Vector3.Max(max, at) : at;
        }
        centre = (min + max) * 0.5f;
        radius = Vector3.Distance(min, max) * 0.5f + ShapeRadius + flight + fall + size;
    }

    // PERF: a system left behind is brought up to date in steps of a thirtieth of a second (at most
    // sixty steps: a long-lived glow takes longer ones), over no more time than any of its particles
    // (those it has and those it owes) can live: the particles it owes are emitted evenly over that
    // time from where it is now
    private const float CatchUpStep = 1f / 30f;
    private const int MostCatchUpSteps = 60;

    private void CatchUp()
    {
        if (_behind <= 0f) return;
        var behind = _behind;
        var owed = _owed;
        _behind = 0f;
        _owed = 0;
        var longest = 0f;
        for (var i = 0; i < _count; i++) longest = MathF.Max(longest, _particles[i].Lifetime - _particles[i].Age);
        if (behind >= longest) _count = 0;
        var newest = owed > 0 ? StartLifetime * (1f + MathEx.Clamp01(StartLifetimeVariation)) : 0f;
        var span = MathF.Min(behind, MathF.Max(_count > 0 ? longest : 0f, newest));
        if (span <= 0f) return;
        var toEmit = owed * (span / behind);
        var steps = Math.Min(MostCatchUpSteps, (int)MathF.Ceiling(span / CatchUpStep));
        var step = span / steps;
        var physics = World.Service<PhysicsWorld>();
        var debt = 0f;
        for (var k = 0; k < steps; k++)
        {
            Move(step, physics);
            if (_collisions.Count > 0) Report();
            debt += toEmit / steps;
            var n = (int)debt;
            debt -= n;
            Emit(n);
        }
    }

    private void Report()
    {
        _receivers.Clear();
        SceneObject.GetComponents(_receivers);
        for (var c = 0; c < _collisions.Count; c++)
        {
            var collision = _collisions[c];
            for (var r = 0; r < _receivers.Count; r++)
            {
                var receiver = _receivers[r];
                if (receiver is Behaviour { IsActiveAndEnabled: false }) continue;
                try
                {
                    receiver.OnParticleCollision(in collision);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"{receiver}.OnParticleCollision");
                }
            }
        }
        _collisions.Clear();
    }

    // PERF: the whole pool at once (a few kilobytes for an effect), so a burst bigger than any
    // before it never grows the storage in the middle of a match
    private void Reserve()
    {
        if (_particles.Length < _maxParticles) Array.Resize(ref _particles, _maxParticles);
    }

    protected override void OnEnable()
    {
        Reserve();
        _hasReceivers = SceneObject.GetComponent<IParticleCollisionReceiver>() is not null;
        World.Service<ParticleWorld>().Add(this);
        _autoPlay = true;
    }

    protected override void OnDisable()
    {
        World.Service<ParticleWorld>().Remove(this);
        _count = 0;
        _behind = 0f;
        _owed = 0;
        _emitting = false;
        _playing = false;
    }
}

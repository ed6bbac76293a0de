using System.Numerics;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Rendering;

/// <summary>
/// The particle systems of a world that are enabled on active objects: advances them in the
/// simulation phase (after navigation agents) and lists them for the renderer. A cosmetic burst
/// (<see cref="ParticleSystem.Cosmetic"/>) that no camera of the world can see is left behind until
/// one can (or its particles are read); with no camera at all, none is seen.
/// </summary>
public sealed class ParticleWorld : IWorldService, IFrameSystem
{
    private readonly List<ParticleSystem> _systems = [];
    private readonly List<ParticleSystem> _stepping = [];
    private readonly List<View> _views = [];
    private bool _changed;
    private World? _world;
    private int _seeds;

    public IReadOnlyList<ParticleSystem> Systems => _systems;

    internal int NextSeed() => unchecked((_world?.Random.Seed ?? 0) * 7919 + ++_seeds * 104729);

    void IWorldService.Attach(World world)
    {
        _world = world;
        world.AddSystem(FramePhase.Simulation, 10, this);
    }

    void IFrameSystem.RunPhase(FramePhase phase)
    {
        if (phase != FramePhase.Simulation || _world is null || _systems.Count == 0) return;
        var physics = _world.Service<PhysicsWorld>();
        var dt = _world.Clock.DeltaTime;
        // a collision handler may switch systems off (or on): step the ones enabled when the phase began,
        // from a copy that is taken again only after the set changed (PERF: a match holds hundreds)
        if (_changed)
        {
            _changed = false;
            _stepping.Clear();
            _stepping.AddRange(_systems);
        }
        _views.Clear();
        var cameras = _world.Service<RenderScene>().Cameras;
        for (var c = 0; c < cameras.Count; c++) _views.Add(new View(cameras[c]));
        var gravity = physics.Gravity;
        var frame = _world.Clock.FrameCount;
        for (var i = 0; i < _stepping.Count; i++)
        {
            var s = _stepping[i];
            if (!s.IsActiveAndEnabled) continue;
            // PERF: nothing depends on a cosmetic system but the picture, so one out of every view waits;
            // one seen is looked at again only a few frames later (stepping it meanwhile is never wrong)
            if (s.MayFallBehind && dt > 0f && frame >= s.SeenUntilFrame)
            {
                s.Reach(gravity, out var centre, out var radius);
                if (!Seen(centre, radius))
                {
                    s.FallBehind(dt);
                    continue;
                }
                s.SeenUntilFrame = frame + SeenFrames;
            }
            s.Step(dt, physics);
        }
    }

    /// <summary>Frames a cosmetic system seen by a camera is stepped before it is looked at again.</summary>
    private const int SeenFrames = 8;

    private bool Seen(Vector3 centre, float radius)
    {
        for (var i = 0; i < _views.Count; i++)
        {
            if (_views[i].Holds(centre, radius)) return true;
        }
        return false;
    }

    /// <summary>A camera's viewing volume at the start of the phase.</summary>
    private readonly struct View
    {
        private readonly Vector3 _position;
        private readonly Quaternion _toCamera;
        private readonly float _near, _far;
        // unit normals of the four side planes through the eye: (cos, sin) of the half-angles
        private readonly float _cosX, _sinX, _cosY, _sinY;

        public View(Camera camera)
        {
            var t = camera.Transform;
            _position = t.Position;
            _toCamera = Quaternion.Conjugate(t.Rotation);
            _near = camera.NearClip;
            _far = camera.FarClip;
            var tanY = MathF.Tan(camera.FieldOfView * 0.5f * MathEx.Deg2Rad);
            var tanX = tanY * Camera.Aspect;
            var lx = MathF.Sqrt(1f + tanX * tanX);
            var ly = MathF.Sqrt(1f + tanY * tanY);
            _cosX = 1f / lx;
            _sinX = tanX / lx;
            _cosY = 1f / ly;
            _sinY = tanY / ly;
        }

        /// <summary>Whether any of a sphere may be in view (a sphere near a corner may be taken for one in view).</summary>
        public bool Holds(Vector3 centre, float radius)
        {
            var p = Vector3.Transform(centre - _position, _toCamera);
            if (p.Z + radius < _near || p.Z - radius > _far) return false;
            if (MathF.Abs(p.X) * _cosX - p.Z * _sinX > radius) return false;
            return MathF.Abs(p.Y) * _cosY - p.Z * _sinY <= radius;
        }
    }

    internal void Add(ParticleSystem system)
    {
        if (_systems.Contains(system)) return;
        _systems.Add(system);
        _changed = true;
    }

    internal void Remove(ParticleSystem system)
    {
        if (_systems.Remove(system)) _changed = true;
    }
}

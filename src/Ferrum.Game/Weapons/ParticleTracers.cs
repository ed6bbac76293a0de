using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;

namespace Ferrum.Weapon;

/// <summary>
/// Draws a streak behind each live particle of its object's particle system (bullet tracers, a
/// grenade's smoke trail): a pool of world-space lines, one per particle, pointing back along the
/// particle's flight. Lines beyond the live particles are switched off.
/// PERF: the pool is made once; every frame only moves line ends.
/// </summary>
public sealed class ParticleTracers : Behaviour
{
    private LineRenderer[] _lines = [];
    private ParticleSystem? _system;

    /// <summary>Length of a streak in metres (editor data).</summary>
    public float Length { get; set; } = 1.2f;

    /// <summary>Most streaks shown at once (editor data; read on creation).</summary>
    public int PoolSize { get; set; } = 12;

    public float Width { get; set; } = 0.03f;

    public Color HeadColor { get; set; } = new(1f, 0.9f, 0.6f);

    public Color TailColor { get; set; } = new(1f, 0.5f, 0.1f, 0f);

    public Material? Material { get; set; }

    protected override void OnCreate()
    {
        _system = SceneObject.GetComponent<ParticleSystem>();
        _lines = new LineRenderer[Math.Max(0, PoolSize)];
        for (var i = 0; i < _lines.Length; i++)
        {
            var o = SceneObject.AddChild("Tracer");
            var line = o.AddComponent<LineRenderer>();
            line.UseWorldSpace = true;
            line.StartWidth = Width * 0.4f;
            line.EndWidth = Width;
            line.StartColor = TailColor;
            line.EndColor = HeadColor;
            if (Material is not null) line.Material = Material;
            line.Enabled = false;
            _lines[i] = line;
        }
    }

    protected override void OnAfterFrame()
    {
        if (_system is null) return;
        var particles = _system.Particles;
        for (var i = 0; i < _lines.Length; i++)
        {
            var line = _lines[i];
            if (i >= particles.Length || particles[i].Resting)
            {
                if (line.Enabled) line.Enabled = false;
                continue;
            }
            ref readonly var p = ref particles[i];
            var speed = p.Velocity.Length();
            // a fresh particle has not flown a whole streak yet
            var back = MathF.Min(Length, speed * p.Age + 0.05f);
            var tail = speed > 1e-4f ? p.Position - p.Velocity / speed * back : p.Position;
            line.SetPosition(0, tail);
            line.SetPosition(1, p.Position);
            if (!line.Enabled) line.Enabled = true;
        }
    }

    protected override void OnDisable()
    {
        for (var i = 0; i < _lines.Length; i++)
        {
            if (_lines[i].Exists()) _lines[i].Enabled = false;
        }
    }
}

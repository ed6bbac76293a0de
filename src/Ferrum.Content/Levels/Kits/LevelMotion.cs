using System.Numerics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;

namespace Ferrum.Content.Levels.Kits;

/// <summary>A glow that breathes: its material's colour swells and fades between a floor and full strength.</summary>
internal sealed class Pulse : Behaviour
{
    private Material? _material;
    private Color _colour;
    private float _floor = 0.7f;
    private float _speed = 1.5f;

    public Pulse Configure(Material material, Color colour, float floor, float speed)
    {
        _material = material;
        _colour = colour;
        _floor = floor;
        _speed = speed;
        return this;
    }

    protected override void OnUpdate()
    {
        if (_material is null) return;
        var k = _floor + (1f - _floor) * (0.5f + 0.5f * MathF.Sin(World.Clock.Time * _speed));
        _material.Color = (_colour * k) with { A = 1f };
    }
}

/// <summary>A press ram: slides down quickly, rests, and rises slowly, over and over.</summary>
internal sealed class Stroke : Behaviour
{
    private float _low;
    private float _high;
    private float _period = 3f;

    public Stroke Configure(float low, float high, float period)
    {
        _low = low;
        _high = high;
        _period = MathF.Max(0.5f, period);
        return this;
    }

    protected override void OnUpdate()
    {
        var phase = World.Clock.Time / _period % 1f;
        // down in a tenth of the cycle, a short rest, then up for the rest of it
        var k = phase < 0.1f ? phase / 0.1f : phase < 0.2f ? 1f : 1f - (phase - 0.2f) / 0.8f;
        var t = Transform;
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, _high + (_low - _high) * k * k, p.Z);
    }
}

/// <summary>Blinking status lights: a set of lamps switched on and off together, at its own rhythm.</summary>
internal sealed class Blink : Behaviour
{
    private MeshRenderer? _renderer;
    private float _period = 1f;
    private float _phase;

    public Blink Configure(MeshRenderer renderer, float period, float phase)
    {
        _renderer = renderer;
        _period = period;
        _phase = phase;
        return this;
    }

    protected override void OnUpdate()
    {
        if (_renderer is null) return;
        var on = (World.Clock.Time / _period + _phase) % 1f < 0.62f;
        _renderer.Material.Color = on ? Color.White : new Color(0.18f, 0.18f, 0.18f);
    }
}

/// <summary>Keeps a belt running: its texture slides along the belt.</summary>
internal sealed class ScrollTexture : Behaviour
{
    private MeshRenderer? _renderer;
    private float _speed = 0.6f;

    public ScrollTexture Configure(MeshRenderer renderer, float speed)
    {
        _renderer = renderer;
        _speed = speed;
        return this;
    }

    protected override void OnUpdate()
    {
        if (_renderer is null) return;
        _renderer.Material.SetTextureOffset(Material.MainTex, new Vector2(0f, -World.Clock.Time * _speed % 1f));
    }
}

/// <summary>The blinking lamps of a level, gathered in a few sets that each blink as one draw.</summary>
internal static class Blinking
{
    public const int Sets = 3;

    /// <summary>A small lamp facing <paramref name="facing"/>: one quad, <paramref name="width"/> along <paramref name="along"/> and <paramref name="height"/> high.</summary>
    public static void Add(KitBuild b, int set, Color colour, Vector3 centre, Vector3 along, Vector3 facing, float width, float height) =>
        // PERF: a flat face (four vertices), not a box; racks carry hundreds of these
        b.BlinkGeometry(set).WallFace(KitMaterial.Glow(colour), centre - along * (width * 0.5f), centre + along * (width * 0.5f),
            centre.Y - height * 0.5f, centre.Y + height * 0.5f, facing, []);

    /// <summary>Makes the renderers of every set, each blinking at its own rhythm.</summary>
    public static void Finish(KitBuild b)
    {
        for (var set = 0; set < Sets; set++)
        {
            if (b.BlinkBuilder(set) is not { } builder) continue;
            foreach (var renderer in builder.Build(b.World, b.Moving.Transform))
                renderer.SceneObject.AddComponent<Blink>().Configure(renderer, 0.7f + set * 0.45f, set * 0.31f);
        }
    }
}

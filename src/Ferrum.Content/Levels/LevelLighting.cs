using System.Numerics;
using Ferrum.Engine.Rendering;

namespace Ferrum.Content.Levels;

/// <summary>A lamp whose glow is baked onto the level around it.</summary>
internal readonly record struct LightPool(Vector3 Position, Color Color, float Radius, float Strength);

/// <summary>
/// The light baked into a level's vertices when it is built (nothing of it is worked out per
/// frame): contact shadows where the floor meets walls and props, darker feet on walls and props
/// (the floor's bounce light does not reach them), and the coloured glow of lamps, screens and
/// cores on what is near them.
/// <para>
/// Shadows come from a height field of everything solid on a grid of quarter cells, blurred over
/// about a metre: a floor point is as dark as the share of solid things around it, weighed by how
/// tall they are.
/// </para>
/// </summary>
internal sealed class LevelLighting : IBakedLight
{
    /// <summary>How dark the floor gets where it is surrounded (0: no shadow, 1: black).</summary>
    public const float FloorShadow = 0.85f;

    private const int CellsPerMapCell = 4;
    private const float ShadowHeight = 2.4f;

    private readonly float[] _occlusion;
    private readonly int _width;
    private readonly int _depth;
    private readonly float _step;
    private readonly Vector2 _origin;
    private readonly List<LightPool> _pools = [];
    private LightPool[] _poolArray = [];
    private bool _poolsChanged;

    public LevelLighting(LevelLayout layout, float margin)
    {
        var map = layout.Map;
        _step = map.CellSize / CellsPerMapCell;
        var (min, max) = layout.Bounds;
        _origin = min - new Vector2(margin);
        _width = (int)MathF.Ceiling((max.X - min.X + margin * 2f) / _step) + 1;
        _depth = (int)MathF.Ceiling((max.Y - min.Y + margin * 2f) / _step) + 1;
        var heights = new float[_width * _depth];
        foreach (var wall in layout.Walls) Solid(heights, wall.Centre, wall.Size, wall.Size.Y);
        foreach (var glass in layout.Glass) Solid(heights, glass.Centre, glass.Size, glass.Size.Y * 0.5f);
        foreach (var prop in layout.Props)
        {
            if (!prop.Blocks) continue;
            if (prop.Round) Round(heights, prop.Centre, prop.Radius, prop.Size.Y);
            else Solid(heights, prop.Centre, prop.Size, prop.Size.Y);
        }
        // outside the map is the building's shell: the floor's edge is shaded like a wall's foot
        for (var z = 0; z < _depth; z++)
        {
            for (var x = 0; x < _width; x++)
            {
                var p = _origin + new Vector2(x, z) * _step;
                if (p.X < min.X || p.Y < min.Y || p.X > max.X || p.Y > max.Y) heights[z * _width + x] = map.WallHeight;
            }
        }
        for (var i = 0; i < heights.Length; i++) heights[i] = MathF.Min(heights[i], ShadowHeight) / ShadowHeight;
        // three box blurs of about a third of a metre each come close to a soft metre-wide shadow
        var radius = Math.Max(1, (int)MathF.Round(0.35f / _step));
        _occlusion = heights;
        for (var pass = 0; pass < 3; pass++) Blur(_occlusion, radius);
    }

    /// <summary>How much the floor darkens in its grimiest patches (0: an even floor).</summary>
    public float Grime { get; set; } = 0.25f;

    public void AddPool(LightPool pool)
    {
        _pools.Add(pool);
        _poolsChanged = true;
    }

    private void Solid(float[] heights, Vector3 centre, Vector3 size, float height)
    {
        var (x0, z0) = GridOf(new Vector2(centre.X - size.X * 0.5f, centre.Z - size.Z * 0.5f));
        var (x1, z1) = GridOf(new Vector2(centre.X + size.X * 0.5f, centre.Z + size.Z * 0.5f));
        for (var z = Math.Max(0, z0); z <= Math.Min(_depth - 1, z1); z++)
        {
            for (var x = Math.Max(0, x0); x <= Math.Min(_width - 1, x1); x++)
            {
                ref var h = ref heights[z * _width + x];
                h = MathF.Max(h, height);
            }
        }
    }

    private void Round(float[] heights, Vector3 centre, float radius, float height)
    {
        var (x0, z0) = GridOf(new Vector2(centre.X - radius, centre.Z - radius));
        var (x1, z1) = GridOf(new Vector2(centre.X + radius, centre.Z + radius));
        for (var z = Math.Max(0, z0); z <= Math.Min(_depth - 1, z1); z++)
        {
            for (var x = Math.Max(0, x0); x <= Math.Min(_width - 1, x1); x++)
            {
                var p = _origin + new Vector2(x, z) * _step;
                if (Vector2.DistanceSquared(p, new Vector2(centre.X, centre.Z)) > radius * radius) continue;
                ref var h = ref heights[z * _width + x];
                h = MathF.Max(h, height);
            }
        }
    }

    private (int X, int Z) GridOf(Vector2 p) => ((int)MathF.Round((p.X - _origin.X) / _step), (int)MathF.Round((p.Y - _origin.Y) / _step));

    private void Blur(float[] values, int radius)
    {
        var line = new float[Math.Max(_width, _depth)];
        var window = radius * 2 + 1;
        for (var z = 0; z < _depth; z++)
        {
            var sum = 0f;
            for (var x = -radius; x <= radius; x++) sum += values[z * _width + Math.Clamp(x, 0, _width - 1)];
            for (var x = 0; x < _width; x++)
            {
                line[x] = sum / window;
                sum += values[z * _width + Math.Min(x + radius + 1, _width - 1)] - values[z * _width + Math.Max(x - radius, 0)];
            }
            Array.Copy(line, 0, values, z * _width, _width);
        }
        for (var x = 0; x < _width; x++)
        {
            var sum = 0f;
            for (var z = -radius; z <= radius; z++) sum += values[Math.Clamp(z, 0, _depth - 1) * _width + x];
            for (var z = 0; z < _depth; z++)
            {
                line[z] = sum / window;
                sum += values[Math.Min(z + radius + 1, _depth - 1) * _width + x] - values[Math.Max(z - radius, 0) * _width + x];
            }
            for (var z = 0; z < _depth; z++) values[z * _width + x] = line[z];
        }
    }

    /// <summary>Share of solid things around a ground point, 0..1 (bilinear between grid points).</summary>
    public float Occlusion(float x, float z)
    {
        var gx = Math.Clamp((x - _origin.X) / _step, 0f, _width - 1.001f);
        var gz = Math.Clamp((z - _origin.Y) / _step, 0f, _depth - 1.001f);
        var ix = (int)gx;
        var iz = (int)gz;
        var fx = gx - ix;
        var fz = gz - iz;
        var a = _occlusion[iz * _width + ix];
        var b = _occlusion[iz * _width + ix + 1];
        var c = _occlusion[(iz + 1) * _width + ix];
        var d = _occlusion[(iz + 1) * _width + ix + 1];
        return (a * (1 - fx) + b * fx) * (1 - fz) + (c * (1 - fx) + d * fx) * fz;
    }

    public Color At(Vector3 position, Vector3 normal)
    {
        float shade;
        if (normal.Y > 0.7f)
        {
            // floors, and the tops of low things: darker the more is around them, less so higher up
            var lift = Math.Clamp(position.Y / ShadowHeight, 0f, 1f);
            shade = 1f - FloorShadow * Occlusion(position.X, position.Z) * (1f - lift);
            // wear and grime in broad patches, so a large floor is not one even sheet
            if (position.Y < 0.1f) shade *= 1f - Grime * Art.Paint.Fbm(position.X / 48f, position.Z / 48f, 4, 3, 977);
        }
        else if (normal.Y < -0.5f)
        {
            shade = 0.55f;
        }
        else
        {
            // sides: the foot gets no bounce light from the floor, and what stands close in front darkens it
            var foot = 0.5f + 0.5f * Smooth(0f, 1.6f, position.Y);
            var ahead = Occlusion(position.X + normal.X * 0.45f, position.Z + normal.Z * 0.45f);
            shade = foot * (1f - 0.35f * ahead * (1f - Smooth(0f, 2.5f, position.Y)));
        }
        if (_pools.Count == 0) return new Color(shade, shade, shade);
        var glow = Glow(position, normal);
        return new Color(shade * (1f + glow.R), shade * (1f + glow.G), shade * (1f + glow.B));
    }

    private Color Glow(Vector3 position, Vector3 normal)
    {
        if (_poolsChanged)
        {
            _poolArray = [.. _pools];
            _poolsChanged = false;
        }
        float r = 0f, g = 0f, b = 0f;
        foreach (var pool in _poolArray)
        {
            var to = pool.Position - position;
            var d2 = to.LengthSquared();
            if (d2 >= pool.Radius * pool.Radius) continue;
            var d = MathF.Sqrt(d2);
            var fall = 1f - d / pool.Radius;
            var facing = d > 1e-3f ? MathF.Max(0.25f, Vector3.Dot(normal, to / d)) : 1f;
            var k = fall * fall * facing * pool.Strength;
            r += pool.Color.R * k;
            g += pool.Color.G * k;
            b += pool.Color.B * k;
        }
        return new Color(r, g, b, 0f);
    }

    private static float Smooth(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}

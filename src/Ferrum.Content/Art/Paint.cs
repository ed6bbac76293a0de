using Ferrum.Engine.Rendering;

namespace Ferrum.Content.Art;

/// <summary>
/// Small painting kit for the pictures made by code: deterministic hashes, value noise and cell
/// noise that repeat over a chosen period (so patterns tile), and a float canvas that becomes a
/// <see cref="Texture"/>.
/// </summary>
public static class Paint
{
    /// <summary>A stable 32-bit hash of a text (names seed the pictures, so they never change between runs).</summary>
    public static int Seed(string text)
    {
        var h = 2166136261u;
        foreach (var c in text)
        {
            h ^= c;
            h *= 16777619u;
        }
        return (int)(h & 0x7FFFFFFF);
    }

    /// <summary>A value in 0..1 for a lattice point, repeating every <paramref name="period"/> cells.</summary>
    public static float Hash(int x, int y, int period, int seed)
    {
        x = ((x % period) + period) % period;
        y = ((y % period) + period) % period;
        var h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    /// <summary>Smooth value noise in 0..1 at (u, v) in 0..1 tile space with <paramref name="cells"/> cells across; tiles at 1.</summary>
    public static float Noise(float u, float v, int cells, int seed) => LatticeNoise(u * cells, v * cells, cells, seed);

    /// <summary>Smooth value noise in 0..1 at (x, y) in cell units, repeating every <paramref name="period"/> cells.</summary>
    public static float LatticeNoise(float x, float y, int period, int seed)
    {
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        var a = Hash(x0, y0, period, seed);
        var b = Hash(x0 + 1, y0, period, seed);
        var c = Hash(x0, y0 + 1, period, seed);
        var d = Hash(x0 + 1, y0 + 1, period, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Fractal noise in about 0..1: octaves of <see cref="Noise"/>, each with twice the cells and half the weight.</summary>
    public static float Fbm(float u, float v, int cells, int octaves, int seed)
    {
        float sum = 0f, weight = 0.5f, total = 0f;
        for (var i = 0; i < octaves; i++)
        {
            sum += Noise(u, v, cells << i, seed + i * 101) * weight;
            total += weight;
            weight *= 0.5f;
        }
        return sum / total;
    }

    /// <summary>
    /// Cell noise: distances to the nearest and second-nearest of one jittered point per cell
    /// (in cell units), the id of the nearest cell and the offset from its point; tiles at 1.
    /// </summary>
    public static (float F1, float F2, int Id, float Dx, float Dy) Cells(float u, float v, int cells, int seed, float jitter = 1f)
    {
        var x = u * cells;
        var y = v * cells;
        var cx = (int)MathF.Floor(x);
        var cy = (int)MathF.Floor(y);
        float f1 = float.MaxValue, f2 = float.MaxValue;
        var id = 0;
        float ox = 0f, oy = 0f;
        for (var j = -1; j <= 1; j++)
        {
            for (var i = -1; i <= 1; i++)
            {
                var gx = cx + i;
                var gy = cy + j;
                var px = gx + 0.5f + (Hash(gx, gy, cells, seed) - 0.5f) * jitter;
                var py = gy + 0.5f + (Hash(gx, gy, cells, seed + 7) - 0.5f) * jitter;
                var dx = px - x;
                var dy = py - y;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                if (d < f1)
                {
                    f2 = f1;
                    f1 = d;
                    ox = -dx;
                    oy = -dy;
                    id = ((gx % cells) + cells) % cells + (((gy % cells) + cells) % cells) * cells;
                }
                else if (d < f2)
                {
                    f2 = d;
                }
            }
        }
        return (f1, f2, id, ox, oy);
    }

    public static float Smooth(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    public static float Frac(float x) => x - MathF.Floor(x);

    /// <summary>A colour from "#rrggbb".</summary>
    public static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.Grey;

    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    public static Color Shade(Color c, float k) => new(Math.Clamp(c.R * k, 0f, 1f), Math.Clamp(c.G * k, 0f, 1f), Math.Clamp(c.B * k, 0f, 1f), c.A);
}

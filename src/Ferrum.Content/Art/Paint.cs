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

/// <summary>A picture being painted: one colour per pixel, turned into a texture at the end.</summary>
public sealed class Canvas
{
    private readonly Color[] _pixels;

    public Canvas(int width, int height, Color fill = default)
    {
        Width = width;
        Height = height;
        _pixels = new Color[width * height];
        if (fill != default) Array.Fill(_pixels, fill);
    }

    public int Width { get; }

    public int Height { get; }

    public Color this[int x, int y]
    {
        get => _pixels[y * Width + x];
        set => _pixels[y * Width + x] = value;
    }

    /// <summary>Sets every pixel from its tile coordinates (u, v in 0..1, pixel centres).</summary>
    public void Fill(Func<float, float, Color> shader)
    {
        for (var y = 0; y < Height; y++)
        {
            var v = (y + 0.5f) / Height;
            for (var x = 0; x < Width; x++) _pixels[y * Width + x] = shader((x + 0.5f) / Width, v);
        }
    }

    /// <summary>Blends <paramref name="color"/> over the pixel with its alpha times <paramref name="coverage"/>.</summary>
    public void Blend(int x, int y, Color color, float coverage = 1f)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var a = Math.Clamp(color.A * coverage, 0f, 1f);
        if (a <= 0f) return;
        var i = y * Width + x;
        var d = _pixels[i];
        _pixels[i] = new Color(d.R + (color.R - d.R) * a, d.G + (color.G - d.G) * a, d.B + (color.B - d.B) * a, d.A + (1f - d.A) * a);
    }

    /// <summary>Paints an anti-aliased shape given by a signed distance in pixels (negative inside) over a box.</summary>
    public void Shape(int x0, int y0, int x1, int y1, Color color, Func<float, float, float> distance)
    {
        for (var y = Math.Max(0, y0); y <= Math.Min(Height - 1, y1); y++)
        {
            for (var x = Math.Max(0, x0); x <= Math.Min(Width - 1, x1); x++)
            {
                var d = distance(x + 0.5f, y + 0.5f);
                Blend(x, y, color, Math.Clamp(0.5f - d, 0f, 1f));
            }
        }
    }

    public void Rect(float x0, float y0, float x1, float y1, Color color) =>
        Shape((int)x0 - 1, (int)y0 - 1, (int)x1 + 1, (int)y1 + 1, color, (x, y) =>
            MathF.Max(MathF.Max(x0 - x, x - x1), MathF.Max(y0 - y, y - y1)));

    public void Circle(float cx, float cy, float r, Color color) =>
        Shape((int)(cx - r) - 1, (int)(cy - r) - 1, (int)(cx + r) + 1, (int)(cy + r) + 1, color, (x, y) =>
            MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r);

    public void Ring(float cx, float cy, float r, float width, Color color) =>
        Shape((int)(cx - r - width) - 1, (int)(cy - r - width) - 1, (int)(cx + r + width) + 1, (int)(cy + r + width) + 1, color, (x, y) =>
            MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - width * 0.5f);

    /// <summary>A thick line segment with round ends.</summary>
    public void Line(float ax, float ay, float bx, float by, float width, Color color) =>
        Shape((int)(MathF.Min(ax, bx) - width) - 1, (int)(MathF.Min(ay, by) - width) - 1, (int)(MathF.Max(ax, bx) + width) + 1, (int)(MathF.Max(ay, by) + width) + 1, color,
            (x, y) => SegmentDistance(x, y, ax, ay, bx, by) - width * 0.5f);

    /// <summary>A filled convex or concave polygon (even-odd), anti-aliased at its edges.</summary>
    public void Polygon(Color color, params (float X, float Y)[] points)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in points)
        {
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }
        Shape((int)minX - 1, (int)minY - 1, (int)maxX + 1, (int)maxY + 1, color, (x, y) =>
        {
            var inside = false;
            var best = float.MaxValue;
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            {
                var (xi, yi) = points[i];
                var (xj, yj) = points[j];
                if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
                best = MathF.Min(best, SegmentDistance(x, y, xi, yi, xj, yj));
            }
            return inside ? -best : best;
        });
    }

    private static float SegmentDistance(float x, float y, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        var len = dx * dx + dy * dy;
        var t = len <= 0f ? 0f : Math.Clamp(((x - ax) * dx + (y - ay) * dy) / len, 0f, 1f);
        float px = ax + dx * t - x, py = ay + dy * t - y;
        return MathF.Sqrt(px * px + py * py);
    }

    public Texture ToTexture(string name, bool repeat)
    {
        var t = new Texture(name, Width, Height) { Repeat = repeat };
        var p = t.Pixels;
        for (var i = 0; i < _pixels.Length; i++)
        {
            var (r, g, b, a) = _pixels[i].ToBytes();
            p[i * 4] = r;
            p[i * 4 + 1] = g;
            p[i * 4 + 2] = b;
            p[i * 4 + 3] = a;
        }
        return t;
    }
}

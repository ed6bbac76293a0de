/*
 * Holds an in-memory picture that is painted in pixel coordinates and then exported as RGBA bytes
 * or a texture. The shape methods each supply a bounding box and a signed distance function to
 * Shape, which turns distance into edge coverage and passes each pixel to Blend. Fill and the
 * indexer bypass that path and overwrite pixels outright. All of them work on one row-major array,
 * so call order matters: later shapes cover earlier ones, and a Fill discards whatever was painted
 * before it.
 */
using Ferrum.Engine.Rendering;

namespace Ferrum.Content.Art;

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

    /// <summary>
    /// Neither accessor checks x against Width: on a canvas 10 wide, (10, 0) reaches index 10,
    /// which is pixel (0, 1). Callers must keep coordinates in range; Blend does its own clipping.
    /// </summary>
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
            // The half-pixel offset samples centres, so a height of 4 gives v = 0.125, 0.375,
            // 0.625 and 0.875, never exactly 0 or 1.
            var v = (y + 0.5f) / Height;
            for (var x = 0; x < Width; x++) _pixels[y * Width + x] = shader((x + 0.5f) / Width, v);
        }
    }

    /// <summary>Blends <paramref name="color"/> over the pixel with its alpha times <paramref name="coverage"/>.</summary>
    public void Blend(int x, int y, Color color, float coverage = 1f)
    {
        // A negative coordinate cast to uint becomes huge, so one comparison per axis rejects both
        // sides.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var a = Math.Clamp(color.A * coverage, 0f, 1f);
        if (a <= 0f) return;
        var i = y * Width + x;
        var d = _pixels[i];
        // Colour moves towards the new one by a, while alpha only accumulates: 0.5 painted over
        // 0.5 gives 0.75.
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
                // Coverage falls from 1 to 0 across one pixel centred on the edge: d = -0.5 gives
                // 1, 0 gives 0.5 and 0.5 gives 0. Boxes passed in therefore need a margin around
                // the shape, or this soft rim is cut off.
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

    /// <summary>
    /// The radius r runs along the middle of the band, so r = 10 with width = 4 paints from 8 to
    /// 12.
    /// </summary>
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
            // j trails i and starts at the last point, so the closing edge is included without
            // repeating the first point.
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            {
                var (xi, yi) = points[i];
                var (xj, yj) = points[j];
                // Each edge crossed to the right of the pixel flips inside. The first test holds
                // only when yi and yj differ, so the division cannot be by zero.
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
        // len is the squared length, which makes t the projection as a fraction of the segment;
        // clamping it gives round ends. A zero-length segment uses t = 0 and measures to its
        // single point.
        var t = len <= 0f ? 0f : Math.Clamp(((x - ax) * dx + (y - ay) * dy) / len, 0f, 1f);
        float px = ax + dx * t - x, py = ay + dy * t - y;
        return MathF.Sqrt(px * px + py * py);
    }

    public Texture ToTexture(string name, bool repeat) => new(name, Width, Height, ToRgba()) { Repeat = repeat };

    /// <summary>The pixels as RGBA8 bytes, row by row from the top.</summary>
    public byte[] ToRgba()
    {
        var p = new byte[_pixels.Length * 4];
        for (var i = 0; i < _pixels.Length; i++)
        {
            var (r, g, b, a) = _pixels[i].ToBytes();
            p[i * 4] = r;
            p[i * 4 + 1] = g;
            p[i * 4 + 2] = b;
            p[i * 4 + 3] = a;
        }
        return p;
    }
}

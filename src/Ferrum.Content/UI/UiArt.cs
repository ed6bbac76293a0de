using System.Numerics;
using Ferrum.Engine.Rendering;

namespace Ferrum.Content.UI;

/// <summary>
/// The pictures of the menus, painted by code once: soft gradients for backdrops, a vignette,
/// and the four mode emblems (a crosshair, two facing chevrons, a flag, a crown), white on
/// transparent so the screens can tint them.
/// </summary>
public static class UiArt
{
    private static Sprite? _fadeRight;
    private static Sprite? _fadeUp;
    private static Sprite? _vignette;
    private static readonly Dictionary<string, Sprite> _emblems = [];

    /// <summary>Opaque at the left edge, clear at the right (a menu column over the 3D scene).</summary>
    public static Sprite FadeRight => _fadeRight ??= Gradient("ui/fade_right", 256, 4, static (u, _) => MathF.Pow(1f - u, 1.6f));

    /// <summary>Opaque at the bottom, clear at the top.</summary>
    public static Sprite FadeUp => _fadeUp ??= Gradient("ui/fade_up", 4, 256, static (_, v) => MathF.Pow(1f - v, 1.4f));

    /// <summary>Clear in the middle, darker toward the edges and corners.</summary>
    public static Sprite Vignette => _vignette ??= Gradient("ui/vignette", 128, 128, static (u, v) =>
    {
        var dx = (u - 0.5f) * 2f;
        var dy = (v - 0.5f) * 2f;
        var r = MathF.Sqrt(dx * dx * 0.8f + dy * dy);
        return Math.Clamp((r - 0.45f) / 0.9f, 0f, 1f);
    });

    private static Sprite Gradient(string name, int width, int height, Func<float, float, float> alpha)
    {
        var t = new Texture(name, width, height) { Repeat = false };
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // rows run from the top of the picture
                var u = width == 1 ? 0f : x / (float)(width - 1);
                var v = height == 1 ? 0f : 1f - y / (float)(height - 1);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, alpha(u, v)));
            }
        }
        t.MarkChanged();
        return new Sprite(t);
    }

    /// <summary>The emblem of a mode ("dm", "tdm", "ctf" or "lms"), or an arrow ("left", "right").</summary>
    public static Sprite Emblem(string mode)
    {
        // the splash paints the menus' art on a worker while screens may ask on the main thread
        lock (_emblems)
        {
            if (_emblems.TryGetValue(mode, out var sprite)) return sprite;
            sprite = PaintEmblem(mode);
            _emblems[mode] = sprite;
            return sprite;
        }
    }

    private const int EmblemSize = 128;

    // PERF: painted when a screen first shows it (the screens are all built at start-up)
    private static Sprite PaintEmblem(string mode) =>
        new(Art.PaintedArt.OnFirstUse("emblem/" + mode, "ui/emblem_" + mode, EmblemSize, EmblemSize, repeat: false, () => EmblemPixels(mode)));

    private static byte[] EmblemPixels(string mode)
    {
        const int size = EmblemSize;
        var t = new Texture("ui/emblem_" + mode, size, size) { Repeat = false };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // centred coordinates, y up, -1..1
                var p = new Vector2((x + 0.5f) / size * 2f - 1f, 1f - (y + 0.5f) / size * 2f);
                var d = mode switch
                {
                    "left" => Arrow(new Vector2(-p.X, p.Y)),
                    "right" => Arrow(p),
                    "tdm" => Chevrons(p),
                    "ctf" => Flag(p),
                    "lms" => Crown(p),
                    _ => Crosshair(p),
                };
                // about one and a half pixels of soft edge
                var a = Math.Clamp(0.5f - d * size / 3f, 0f, 1f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        }
        return t.Pixels;
    }

    // signed distances: negative inside the shape

    private static float Ring(Vector2 p, float radius, float half) => MathF.Abs(p.Length() - radius) - half;

    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float half)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - half;
    }

    private static float Crosshair(Vector2 p)
    {
        var d = Ring(p, 0.58f, 0.07f);
        d = MathF.Min(d, Segment(p, new Vector2(0f, 0.3f), new Vector2(0f, 0.92f), 0.06f));
        d = MathF.Min(d, Segment(p, new Vector2(0f, -0.3f), new Vector2(0f, -0.92f), 0.06f));
        d = MathF.Min(d, Segment(p, new Vector2(0.3f, 0f), new Vector2(0.92f, 0f), 0.06f));
        d = MathF.Min(d, Segment(p, new Vector2(-0.3f, 0f), new Vector2(-0.92f, 0f), 0.06f));
        return MathF.Min(d, p.Length() - 0.11f);
    }

    private static float Chevrons(Vector2 p)
    {
        var left = MathF.Min(Segment(p, new Vector2(-0.85f, 0.6f), new Vector2(-0.2f, 0f), 0.1f), Segment(p, new Vector2(-0.2f, 0f), new Vector2(-0.85f, -0.6f), 0.1f));
        var right = MathF.Min(Segment(p, new Vector2(0.85f, 0.6f), new Vector2(0.2f, 0f), 0.1f), Segment(p, new Vector2(0.2f, 0f), new Vector2(0.85f, -0.6f), 0.1f));
        return MathF.Min(left, right);
    }

    // a bold chevron pointing right
    private static float Arrow(Vector2 p) =>
        MathF.Min(Segment(p, new Vector2(-0.35f, 0.7f), new Vector2(0.35f, 0f), 0.15f), Segment(p, new Vector2(0.35f, 0f), new Vector2(-0.35f, -0.7f), 0.15f));

    private static float Flag(Vector2 p)
    {
        var pole = Segment(p, new Vector2(-0.55f, -0.9f), new Vector2(-0.55f, 0.85f), 0.06f);
        // a cloth that waves a little along its length
        var wave = 0.06f * MathF.Sin((p.X + 0.5f) * 6f);
        var inside = p.X > -0.55f && p.X < 0.7f && p.Y > 0.05f + wave && p.Y < 0.8f + wave;
        var edge = MathF.Min(MathF.Min(MathF.Abs(p.X + 0.55f), MathF.Abs(p.X - 0.7f)), MathF.Min(MathF.Abs(p.Y - 0.05f - wave), MathF.Abs(p.Y - 0.8f - wave)));
        var cloth = inside ? -edge : edge;
        if (!inside && (p.X < -0.55f || p.X > 0.7f) && (p.Y < 0.05f + wave || p.Y > 0.8f + wave)) cloth = edge + 0.05f;
        return MathF.Min(pole, cloth);
    }

    private static float Crown(Vector2 p)
    {
        // a band with three points, and a jewel on each point
        var band = MathF.Max(MathF.Abs(p.X) - 0.72f, MathF.Abs(p.Y + 0.5f) - 0.12f);
        var top = 0.55f;
        var zig = p.Y - (-0.38f + (top + 0.38f) * (1f - Tooth(p.X)));
        var body = MathF.Max(MathF.Max(MathF.Abs(p.X) - 0.72f, zig), -(p.Y + 0.5f));
        var jewels = MathF.Min(MathF.Min(Vector2.Distance(p, new Vector2(-0.72f, top + 0.08f)), Vector2.Distance(p, new Vector2(0f, top + 0.2f))), Vector2.Distance(p, new Vector2(0.72f, top + 0.08f))) - 0.1f;
        return MathF.Min(MathF.Min(band, body), jewels);
    }

    // 0 at the three points (x = -0.72, 0, 0.72), 1 at the two dips between them
    private static float Tooth(float x)
    {
        var t = MathF.Abs(x) / 0.72f;
        return t <= 1f ? 1f - MathF.Abs(1f - 2f * (t - MathF.Floor(t))) : 0f;
    }
}

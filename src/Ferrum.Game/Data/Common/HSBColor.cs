/*
 * Converts colours to hue, saturation and brightness and back, so that code can change or blend
 * the hue by itself. FromColor derives the three values, a caller edits them or passes two colours
 * to Lerp, and ToColor turns the result back into channels. The fields accept any number; ranges
 * are dealt with only in ToColor.
 */
using System.Globalization;
using Ferrum.Engine.Rendering;

namespace Ferrum.Data.Common;

/// <summary>
/// A colour as hue, saturation and brightness (each nominally 0..1; hue is a fraction of the
/// circle: 0 red, 1/3 green, 2/3 blue) with alpha carried through unchanged.
/// </summary>
public struct HSBColor
{
    // The single-precision value nearest to 1/360; hue fractions are computed with it, not by division.
    private const float OneOver360 = 1f / 360f;

    public float H;
    public float S;
    public float B;
    public float A;

    public HSBColor(float h, float s, float b, float a)
    {
        H = h;
        S = s;
        B = b;
        A = a;
    }

    public HSBColor(float h, float s, float b) : this(h, s, b, 1f) { }

    public HSBColor(Color color) => this = FromColor(color);

    public static HSBColor FromColor(Color color)
    {
        float r = color.R, g = color.G, b = color.B;
        var max = MathF.Max(r, MathF.Max(g, b));
        // Black leaves here with its alpha, so the division by max at the end is never by zero.
        if (max <= 0f) return new HSBColor(0f, 0f, 0f, color.A);

        var min = MathF.Min(r, MathF.Min(g, b));
        var d = max - min;
        float h;
        if (max <= min)
        {
            h = 0f;
        }
        else if (g == max)
        {
            // green before blue before red: yellow (1, 1, 0) is 60 degrees, not 0
            h = (b - r) / d * 60f + 120f;
        }
        else if (b == max)
        {
            // Example: (0.5, 0, 1) gives 0.5 / 1 * 60 + 240 = 270 degrees.
            h = (r - g) / d * 60f + 240f;
        }
        else
        {
            h = (g - b) / d * 60f;
            // More blue than green makes the angle negative: (1, 0, 0.5) gives -30, stored as 330
            // degrees.
            if (b > g) h += 360f;
        }
        if (h < 0f) h += 360f;

        return new HSBColor(h * OneOver360, d / max, max, color.A);
    }

    public static Color ToColor(HSBColor hsb)
    {
        float r, g, b;
        if (hsb.S == 0f)
        {
            r = g = b = hsb.B;
        }
        else
        {
            var h = hsb.H * 360f;
            // c is the spread between the largest and smallest channel and m the smallest. With B
            // 0.8 and S 0.5 both are 0.4; at 30 degrees green is 0.4 + 0.4 * 30 / 60 = 0.6.
            var c = hsb.B * hsb.S;
            var m = hsb.B - c;
            if (h < 60f)
            {
                r = hsb.B;
                g = m + c * h / 60f;
                b = m;
            }
            else if (h < 120f)
            {
                r = m + c * (120f - h) / 60f;
                g = hsb.B;
                b = m;
            }
            else if (h < 180f)
            {
                r = m;
                g = hsb.B;
                b = m + c * (h - 120f) / 60f;
            }
            else if (h < 240f)
            {
                r = m;
                g = m + c * (240f - h) / 60f;
                b = hsb.B;
            }
            else if (h < 300f)
            {
                r = m + c * (h - 240f) / 60f;
                g = m;
                b = hsb.B;
            }
            else if (h > 360f)
            {
                // A hue above 1 is not wrapped but gives black; exactly 1 falls to the last branch
                // and gives red, like 0.
                r = g = b = 0f;
            }
            else
            {
                r = hsb.B;
                g = m;
                b = m + c * (360f - h) / 60f;
            }
        }
        // Alpha is passed on unclamped.
        return new Color(Clamp01(r), Clamp01(g), Clamp01(b), hsb.A);
    }

    public readonly Color ToColor() => ToColor(this);

    /// <summary>Blends two colours; hue goes the shorter way round the circle, and a black or grey end takes the other end's hue.</summary>
    public static HSBColor Lerp(HSBColor a, HSBColor b, float t)
    {
        float h, s;
        if (a.B == 0f)
        {
            // Black has no usable saturation either, so both are borrowed and only brightness and
            // alpha blend.
            h = b.H;
            s = b.S;
        }
        else if (b.B == 0f)
        {
            h = a.H;
            s = a.S;
        }
        else if (a.S == 0f)
        {
            // A grey end lends no hue, but its zero saturation still takes part in the blend.
            h = b.H;
            s = LerpClamped(a.S, b.S, t);
        }
        else if (b.S == 0f)
        {
            h = a.H;
            s = LerpClamped(a.S, b.S, t);
        }
        else
        {
            // From 0.9 to 0.1 at t 0.75: 324 + 72 * 0.75 = 378 degrees, brought back to 18, hue
            // 0.05.
            var angle = LerpAngle(a.H * 360f, b.H * 360f, t);
            while (angle < 0f) angle += 360f;
            while (angle > 360f) angle -= 360f;
            h = angle / 360f;
            s = LerpClamped(a.S, b.S, t);
        }
        return new HSBColor(h, s, LerpClamped(a.B, b.B, t), LerpClamped(a.A, b.A, t));
    }

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"H:{H} S:{S} B:{B}");

    private static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    private static float LerpClamped(float a, float b, float t) => a + (b - a) * Clamp01(t);

    // Interpolates degrees along the shorter arc: the difference is brought into -180..180 first.
    private static float LerpAngle(float a, float b, float t)
    {
        var delta = Repeat(b - a, 360f);
        if (delta > 180f) delta -= 360f;
        return a + delta * Clamp01(t);
    }

    private static float Repeat(float t, float length)
    {
        // Floor rounds down, so negative input wraps upwards: -288 becomes 72.
        var v = t - MathF.Floor(t / length) * length;
        return v < 0f ? 0f : v > length ? length : v;
    }
}

using Ferrum.Engine.Rendering;

namespace Ferrum.Content.Weapons;

/// <summary>
/// Images of the weapon effects, painted by code once: beam bands that scroll along their length,
/// a soft round glow (flashes, flames, sparks, pickups) and a streak (tracers).
/// </summary>
public static class EffectTextures
{
    private static Texture? _glow;
    private static Texture? _streak;
    private static Texture? _pulseBeam;
    private static Texture? _plasmaBeam;
    private static Texture? _smoke;

    /// <summary>A white disc fading to clear at its rim; tinted by the material.</summary>
    public static Texture Glow => _glow ??= PaintGlow("fx_glow", 64, 2.2f);

    /// <summary>A soft, lumpy puff for smoke and the outer flame.</summary>
    public static Texture Smoke => _smoke ??= PaintSmoke();

    /// <summary>A bright core fading along u and across v: bullet tracers.</summary>
    public static Texture Streak => _streak ??= PaintStreak();

    /// <summary>The lasgun's beam: a hot core with pulses along its length, so the scroll shows.</summary>
    public static Texture PulseBeam => _pulseBeam ??= PaintBeam("fx_beam_pulse", 8f, 0.35f, 11);

    /// <summary>The plasma rifle's beam: a thicker, turbulent band.</summary>
    public static Texture PlasmaBeam => _plasmaBeam ??= PaintBeam("fx_beam_plasma", 3f, 0.8f, 29);

    private static Texture PaintGlow(string name, int size, float falloff)
    {
        var t = new Texture(name, size, size) { Repeat = false };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var a = MathF.Pow(MathF.Max(0f, 1f - d), falloff);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        }
        return t;
    }

    private static Texture PaintSmoke()
    {
        const int size = 64;
        var t = new Texture("fx_smoke", size, size) { Repeat = false };
        var rng = new Random(17);
        var bumps = new (float X, float Y, float R)[7];
        for (var i = 0; i < bumps.Length; i++) bumps[i] = ((float)rng.NextDouble() * 0.8f - 0.4f, (float)rng.NextDouble() * 0.8f - 0.4f, 0.35f + (float)rng.NextDouble() * 0.3f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var px = (x + 0.5f) / size * 2f - 1f;
                var py = (y + 0.5f) / size * 2f - 1f;
                var a = 0f;
                foreach (var (bx, by, r) in bumps)
                {
                    var d = MathF.Sqrt((px - bx) * (px - bx) + (py - by) * (py - by)) / r;
                    a = MathF.Max(a, 1f - d);
                }
                var edge = MathF.Max(0f, 1f - MathF.Sqrt(px * px + py * py));
                t.SetPixel(x, y, new Color(1f, 1f, 1f, MathF.Min(1f, MathF.Max(0f, a) * edge * 1.6f)));
            }
        }
        return t;
    }

    private static Texture PaintStreak()
    {
        const int w = 64, h = 8;
        var t = new Texture("fx_streak", w, h) { Repeat = false };
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var across = 1f - MathF.Abs((y + 0.5f) / h * 2f - 1f);
                var along = (x + 0.5f) / w; // the head is at u = 1
                var a = MathF.Pow(across, 1.5f) * along * along;
                t.SetPixel(x, y, new Color(1f, 1f, 0.9f, a));
            }
        }
        return t;
    }

    /// <summary>A band that repeats along u: a white core across v, brightened by <paramref name="pulses"/> pulses and roughened by noise.</summary>
    private static Texture PaintBeam(string name, float pulses, float roughness, int seed)
    {
        const int w = 128, h = 16;
        var t = new Texture(name, w, h) { Repeat = true };
        var rng = new Random(seed);
        var noise = new float[w];
        for (var i = 0; i < w; i++) noise[i] = (float)rng.NextDouble();
        for (var y = 0; y < h; y++)
        {
            var across = 1f - MathF.Abs((y + 0.5f) / h * 2f - 1f);
            for (var x = 0; x < w; x++)
            {
                var u = x / (float)w;
                var pulse = 0.6f + 0.4f * MathF.Sin(u * MathF.Tau * pulses);
                // smooth noise that wraps round so the band repeats without a seam
                var n = (noise[x] + noise[(x + 1) % w] + noise[(x + w - 1) % w]) / 3f;
                var glow = MathF.Pow(across, 1.2f + roughness * n * 2f);
                var core = MathF.Pow(across, 6f);
                var a = MathF.Min(1f, glow * pulse + core);
                var white = MathF.Min(1f, core * 1.5f);
                t.SetPixel(x, y, new Color(0.6f + 0.4f * white, 0.6f + 0.4f * white, 0.6f + 0.4f * white, a));
            }
        }
        return t;
    }
}

using Ferrum.Engine.Rendering;

namespace Ferrum.Content.UI;

/// <summary>
/// Pictures of the match HUD painted by code the first time they are drawn: the blood that
/// creeps in from the screen's edges and the small flag of a carrier's name tag.
/// </summary>
public static class HudArt
{
    private static Sprite? _blood;
    private static Sprite? _flag;

    /// <summary>
    /// Dark red, thick at the edges and corners in uneven blotches and a faint wash in the middle,
    /// so at full strength the screen is red but the fight still shows through. Soft all over: it
    /// scales to any window without showing its pixels.
    /// </summary>
    public static Sprite Blood => _blood ??= new Sprite(new Texture("hud/blood", 320, 180, PaintBlood) { Repeat = false });

    /// <summary>A flag on a pole, white with a dark rim, for tinting with the carried flag's colour.</summary>
    public static Sprite Flag => _flag ??= new Sprite(new Texture("hud/tag_flag", 48, 48, PaintFlag) { Repeat = false });

    private static byte[] PaintBlood()
    {
        const int w = 320;
        const int h = 180;
        var pixels = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var u = x / (w - 1f) * 2f - 1f;
                var v = y / (h - 1f) * 2f - 1f;
                // a rounded-rectangle distance: the edges fill before the middle does
                var edge = MathF.Pow(MathF.Pow(MathF.Abs(u), 4f) + MathF.Pow(MathF.Abs(v), 4f), 0.25f);
                var blotch = Noise(x * 0.045f, y * 0.045f) * 0.6f + Noise(x * 0.11f + 17f, y * 0.11f + 5f) * 0.4f;
                var reach = Math.Clamp((edge - 0.55f + (blotch - 0.5f) * 0.5f) / 0.4f, 0f, 1f);
                var alpha = 0.16f + 0.84f * reach * reach * (3f - 2f * reach);
                // darker where it is thick
                var r = 0.62f - 0.25f * reach + 0.08f * blotch;
                var i = (y * w + x) * 4;
                pixels[i] = ToByte(r);
                pixels[i + 1] = ToByte(0.02f + 0.03f * blotch);
                pixels[i + 2] = ToByte(0.03f);
                pixels[i + 3] = ToByte(alpha);
            }
        }
        return pixels;
    }

    private static byte[] PaintFlag()
    {
        const int size = 48;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // rows from the top: the pole on the left, the cloth waving off its top half
                var pole = x >= 7 && x <= 11 && y >= 3 && y <= 45;
                var wave = 3f * MathF.Sin(x * 0.22f);
                var top = 5f + wave;
                var bottom = 27f + wave;
                var cloth = x > 11 && x <= 42 && y >= top && y <= bottom;
                var inner = (x == 9 && y >= 5 && y <= 43) || (x > 13 && x <= 40 && y >= top + 2f && y <= bottom - 2f);
                var alpha = pole || cloth ? 1f : 0f;
                var lum = inner ? 1f : 0.1f;
                var i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = ToByte(lum);
                pixels[i + 3] = ToByte(alpha);
            }
        }
        return pixels;
    }

    // the painting kit's value noise, with a period far beyond the picture so nothing repeats
    private static float Noise(float x, float y) => Art.Paint.LatticeNoise(x, y, period: 1 << 16, seed: 0);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}

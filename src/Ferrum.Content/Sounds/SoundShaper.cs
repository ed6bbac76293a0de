using Ferrum.Engine.Audio;

namespace Ferrum.Content.Sounds;

/// <summary>
/// Sample-level shaping on top of the engine's synthesizer: filters, saturation, placing one
/// sound inside another and echoes. Everything works on mono sample arrays at
/// <see cref="Synth.DefaultSampleRate"/>; the clips are made once, at start-up.
/// </summary>
internal static class SoundShaper
{
    public const int Rate = Synth.DefaultSampleRate;

    /// <summary>A buffer of silence lasting <paramref name="seconds"/>.</summary>
    public static float[] Silence(float seconds) => new float[Math.Max(1, (int)(seconds * Rate))];

    /// <summary>The samples of one synthesizer voice (see <see cref="Synth.Tone"/>).</summary>
    public static float[] Tone(Waveform wave, float frequency, float duration, Envelope envelope, float volume = 1f,
        float? endFrequency = null, uint seed = 1) =>
        Synth.Tone("part", wave, frequency, duration, envelope, volume, endFrequency, Rate, seed).Samples;

    /// <summary>Adds <paramref name="source"/> into <paramref name="target"/> starting at <paramref name="atSeconds"/> (what does not fit is cut).</summary>
    public static float[] Add(float[] target, float[] source, float atSeconds = 0f, float gain = 1f)
    {
        var start = (int)(atSeconds * Rate);
        for (var i = 0; i < source.Length; i++)
        {
            var j = start + i;
            if (j < 0) continue;
            if (j >= target.Length) break;
            target[j] += source[i] * gain;
        }
        return target;
    }

    /// <summary>One-pole low-pass whose cut-off slides from <paramref name="fromHz"/> to <paramref name="toHz"/> (muffles noise into rumble).</summary>
    public static float[] LowPass(float[] s, float fromHz, float? toHz = null)
    {
        var to = toHz ?? fromHz;
        var y = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var f = fromHz + (to - fromHz) * (s.Length > 1 ? i / (float)(s.Length - 1) : 0f);
            var a = 1f - MathF.Exp(-MathF.Tau * f / Rate);
            y += a * (s[i] - y);
            s[i] = y;
        }
        return s;
    }

    /// <summary>One-pole high-pass (thins a sound, removes its rumble).</summary>
    public static float[] HighPass(float[] s, float hz)
    {
        var a = 1f - MathF.Exp(-MathF.Tau * hz / Rate);
        var low = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            low += a * (s[i] - low);
            s[i] -= low;
        }
        return s;
    }

    /// <summary>A resonant band-pass (biquad), for formants and ringing metal; returns a new buffer.</summary>
    public static float[] BandPass(float[] s, float hz, float q)
    {
        var w = MathF.Tau * hz / Rate;
        var alpha = MathF.Sin(w) / (2f * q);
        var cos = MathF.Cos(w);
        var a0 = 1f + alpha;
        float b0 = alpha / a0, b2 = -alpha / a0, a1 = -2f * cos / a0, a2 = (1f - alpha) / a0;
        float x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        var o = new float[s.Length];
        for (var i = 0; i < s.Length; i++)
        {
            var x = s[i];
            var y = b0 * x + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            o[i] = y;
        }
        return o;
    }

    /// <summary>Soft saturation: louder and grittier without hard clipping.</summary>
    public static float[] Drive(float[] s, float amount)
    {
        var norm = MathF.Tanh(amount);
        for (var i = 0; i < s.Length; i++) s[i] = MathF.Tanh(s[i] * amount) / norm;
        return s;
    }

    /// <summary>Multiplies by a gain.</summary>
    public static float[] Gain(float[] s, float gain)
    {
        for (var i = 0; i < s.Length; i++) s[i] *= gain;
        return s;
    }

    /// <summary>Feeds back a delayed copy (a room's slap-back), lengthening the buffer by the tail.</summary>
    public static float[] Echo(float[] s, float delaySeconds, float feedback, int repeats)
    {
        var d = Math.Max(1, (int)(delaySeconds * Rate));
        var o = new float[s.Length + d * repeats];
        Array.Copy(s, o, s.Length);
        for (var i = d; i < o.Length; i++) o[i] += o[i - d] * feedback;
        return o;
    }

    /// <summary>Fades in over <paramref name="inSeconds"/> and out over <paramref name="outSeconds"/> so a buffer starts and ends silent.</summary>
    public static float[] Fade(float[] s, float inSeconds, float outSeconds)
    {
        var fi = (int)(inSeconds * Rate);
        var fo = (int)(outSeconds * Rate);
        for (var i = 0; i < fi && i < s.Length; i++) s[i] *= i / (float)fi;
        for (var i = 0; i < fo && i < s.Length; i++) s[s.Length - 1 - i] *= i / (float)fo;
        return s;
    }

    /// <summary>Scales the buffer so its loudest sample reaches <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] s, float peak)
    {
        var max = 0f;
        for (var i = 0; i < s.Length; i++) max = MathF.Max(max, MathF.Abs(s[i]));
        return max > 0f ? Gain(s, peak / max) : s;
    }

    /// <summary>
    /// Makes a seamless loop: the buffer's tail is cross-faded into its head over
    /// <paramref name="seconds"/>, and the result is that much shorter.
    /// </summary>
    public static float[] Loopable(float[] s, float seconds)
    {
        var x = Math.Min(s.Length / 2, (int)(seconds * Rate));
        var n = s.Length - x;
        var o = new float[n];
        Array.Copy(s, o, n);
        for (var i = 0; i < x; i++)
        {
            var t = i / (float)x;
            o[i] = s[i] * t + s[n + i] * (1f - t);
        }
        return o;
    }

    /// <summary>Wraps finished samples into a clip, clipped to -1..1.</summary>
    public static AudioClip Clip(string name, float[] s)
    {
        for (var i = 0; i < s.Length; i++) s[i] = Math.Clamp(s[i], -1f, 1f);
        return new AudioClip(name, s, Rate);
    }
}

namespace Ferrum.Engine.Audio;

/// <summary>
/// A tiny synthesizer: tones and noise with envelopes and pitch sweeps, rendered into mono
/// <see cref="AudioClip"/>s, so the game's sounds can be made by code.
/// </summary>
public static class Synth
{
    public const int DefaultSampleRate = 22050;

    /// <summary>
    /// Renders one voice: a waveform from <paramref name="frequency"/> sliding to
    /// <paramref name="endFrequency"/> (the same when not given), shaped by an envelope.
    /// </summary>
    public static AudioClip Tone(string name, Waveform wave, float frequency, float duration, Envelope envelope,
        float volume = 1f, float? endFrequency = null, int sampleRate = DefaultSampleRate, uint seed = 1)
    {
        duration = MathF.Max(0f, duration);
        var n = (int)(duration * sampleRate);
        var samples = new float[n];
        var f1 = endFrequency ?? frequency;
        var phase = 0.0;
        var noise = seed == 0 ? 1u : seed;
        var held = 0f;
        var lastCycle = -1L;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)sampleRate;
            var f = frequency + (f1 - frequency) * (n > 1 ? i / (float)(n - 1) : 0f);
            phase += f / sampleRate;
            var p = (float)(phase - Math.Floor(phase));
            float s;
            switch (wave)
            {
                case Waveform.Sine: s = MathF.Sin(p * MathF.Tau); break;
                case Waveform.Square: s = p < 0.5f ? 1f : -1f; break;
                case Waveform.Triangle: s = 4f * MathF.Abs(p - 0.5f) - 1f; break;
                case Waveform.Saw: s = 2f * p - 1f; break;
                default:
                    // noise is sampled and held at the frequency, which colours it (low = rumble, high = hiss)
                    var cycle = f > 0f ? (long)(phase * 2.0) : i;
                    if (cycle != lastCycle)
                    {
                        lastCycle = cycle;
                        noise ^= noise << 13;
                        noise ^= noise >> 17;
                        noise ^= noise << 5;
                        held = noise / (float)uint.MaxValue * 2f - 1f;
                    }
                    s = held;
                    break;
            }
            samples[i] = s * volume * envelope.LevelAt(t, duration);
        }
        return new AudioClip(name, samples, sampleRate);
    }

    /// <summary>Adds clips of one sample rate together (the longest sets the length), clipped to -1..1.</summary>
    public static AudioClip Mix(string name, params AudioClip[] clips)
    {
        if (clips.Length == 0) return new AudioClip(name, [], DefaultSampleRate);
        var rate = clips[0].SampleRate;
        var n = 0;
        foreach (var c in clips)
        {
            if (c.SampleRate != rate || c.Channels != 1)
            {
                Scene.Log.Error($"Synth.Mix {name}: {c.Name} is not mono at {rate} Hz; left out");
                continue;
            }
            n = Math.Max(n, c.FrameCount);
        }
        var samples = new float[n];
        foreach (var c in clips)
        {
            if (c.SampleRate != rate || c.Channels != 1) continue;
            for (var i = 0; i < c.Samples.Length; i++) samples[i] += c.Samples[i];
        }
        for (var i = 0; i < n; i++) samples[i] = Math.Clamp(samples[i], -1f, 1f);
        return new AudioClip(name, samples, rate);
    }

    /// <summary>A short, bright click (a UI tick or a start signal).</summary>
    public static AudioClip Click(string name = "click") => Mix(name,
        Tone(name + ".body", Waveform.Sine, 1800f, 0.06f, Envelope.Pluck(0.05f), 0.6f, endFrequency: 900f),
        Tone(name + ".snap", Waveform.Noise, 8000f, 0.02f, Envelope.Pluck(0.015f), 0.35f));
}

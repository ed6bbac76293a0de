namespace Ferrum.Engine.Audio;

/// <summary>Basic wave shapes of the synthesizer.</summary>
public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
    Noise,
}

/// <summary>
/// A volume envelope in seconds: rise to full over <see cref="Attack"/>, fall to
/// <see cref="Sustain"/> (0..1) over <see cref="Decay"/>, hold, and fade to silence over the
/// last <see cref="Release"/> seconds of the sound.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A sharp hit that dies away over <paramref name="decay"/> seconds.</summary>
    public static Envelope Pluck(float decay) => new(0.002f, decay, 0f, 0f);

    /// <summary>Full volume with short fades at both ends (for loops and tones).</summary>
    public static Envelope Flat => new(0.005f, 0f, 1f, 0.005f);

    /// <summary>The envelope's level at time <paramref name="t"/> of a sound lasting <paramref name="duration"/>.</summary>
    public float LevelAt(float t, float duration)
    {
        float level;
        if (t < Attack) level = t / Attack;
        else if (t < Attack + Decay) level = 1f + (Sustain - 1f) * ((t - Attack) / Decay);
        else level = Sustain;
        if (Release > 0f && t > duration - Release) level *= MathF.Max(0f, (duration - t) / Release);
        return level;
    }
}

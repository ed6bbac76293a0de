using Ferrum.Engine.Audio;

namespace Ferrum.Content.Combat;

/// <summary>The combatants' own sounds, synthesized once: death cries and the reload clack (the hit confirmation is with the weapons' sounds).</summary>
public static class CombatSounds
{
    private static AudioClip[]? _deathCries;
    private static AudioClip? _reload;

    /// <summary>Three cries that fall in pitch, each with a breathy rasp under it.</summary>
    public static AudioClip[] DeathCries => _deathCries ??=
    [
        Cry("death_cry_1", 420f, 150f, 0.65f, 11u),
        Cry("death_cry_2", 360f, 120f, 0.8f, 23u),
        Cry("death_cry_3", 500f, 210f, 0.55f, 37u),
    ];

    /// <summary>Magazine out, magazine in: two metallic clicks with a slide between them.</summary>
    public static AudioClip Reload => _reload ??= Synth.Mix("reload",
        Synth.Tone("reload_out", Waveform.Square, 1800f, 0.05f, Envelope.Pluck(0.04f), 0.35f, 900f),
        Delayed(Synth.Tone("reload_slide", Waveform.Noise, 3000f, 0.18f, new Envelope(0.02f, 0.1f, 0.3f, 0.05f), 0.15f), 0.12f),
        Delayed(Synth.Tone("reload_in", Waveform.Square, 2400f, 0.06f, Envelope.Pluck(0.05f), 0.45f, 1100f), 0.34f));


    private static AudioClip Cry(string name, float from, float to, float seconds, uint seed) => Synth.Mix(name,
        Synth.Tone(name + "_voice", Waveform.Saw, from, seconds, new Envelope(0.03f, seconds * 0.4f, 0.45f, seconds * 0.4f), 0.32f, to),
        Synth.Tone(name + "_voice_low", Waveform.Triangle, from * 0.5f, seconds, new Envelope(0.03f, seconds * 0.4f, 0.5f, seconds * 0.4f), 0.3f, to * 0.5f),
        Synth.Tone(name + "_breath", Waveform.Noise, 900f, seconds * 0.8f, new Envelope(0.01f, seconds * 0.3f, 0.2f, seconds * 0.3f), 0.12f, seed: seed));

    private static AudioClip Delayed(AudioClip clip, float seconds)
    {
        var pad = (int)(seconds * clip.SampleRate);
        var samples = new float[pad + clip.Samples.Length];
        clip.Samples.CopyTo(samples, pad);
        return new AudioClip(clip.Name, samples, clip.SampleRate);
    }
}

using Ferrum.Content.Sounds;
using Ferrum.Engine.Audio;
using static Ferrum.Content.Sounds.SoundShaper;

namespace Ferrum.Content.Characters;

/// <summary>The soldier's footsteps: soft boot falls on concrete, and the metal set of the game's sounds.</summary>
public static class SoldierSounds
{
    private static AudioClip[]? _plain;
    private static AudioClip[]? _metal;

    /// <summary>Rubber soles on concrete: a dull thump and a short scuff (the last variant is the spare take the draw leaves out).</summary>
    public static AudioClip[] PlainSteps => _plain ??= MakePlain();

    /// <summary>Boots on metal gratings and plates.</summary>
    public static AudioClip[] MetalSteps => _metal ??= [.. GameSounds.Footsteps];

    private static AudioClip[] MakePlain()
    {
        var clips = new AudioClip[4];
        for (var i = 0; i < clips.Length; i++)
        {
            var s = Silence(0.16f);
            Add(s, Tone(Waveform.Sine, 95f + 12f * i, 0.09f, Envelope.Pluck(0.07f), 0.9f, endFrequency: 60f));
            Add(s, LowPass(Tone(Waveform.Noise, 20000f, 0.11f, Envelope.Pluck(0.06f), 1f, seed: (uint)(311 + i * 29)), 480f + 70f * i), 0f, 1.1f);
            Add(s, BandPass(Tone(Waveform.Noise, 20000f, 0.05f, Envelope.Pluck(0.035f), 1f, seed: (uint)(517 + i * 17)), 1500f + 200f * i, 2.5f), 0.012f, 0.35f);
            clips[i] = Clip("footstep_plain_" + i, Normalize(Fade(s, 0f, 0.02f), 0.45f));
        }
        return clips;
    }
}

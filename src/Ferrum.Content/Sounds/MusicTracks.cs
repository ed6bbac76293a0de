using Ferrum.Engine.Audio;

namespace Ferrum.Content.Sounds;

/// <summary>
/// The game's two pieces of music, played by the synthesizer once at start-up and then looped:
/// a calm menu theme (A minor, 92 beats a minute: a warm pad on Am–F–C–G, a plucked bass on the
/// roots and fifths, a soft kick and hats, a bell arpeggio over the second half) and a driving
/// match loop (E minor, 124 a minute: a kick on every beat, snare on two and four, sixteenth hats,
/// an eighth-note bass with octave jumps, saw stabs on Em–C–D–Bm). Every note that rings past the
/// end of a loop is folded back onto its start, so the loop joins without a seam.
/// </summary>
public static class MusicTracks
{
    // made once, by whichever thread asks first (the window has a worker make them while it opens)
    private static readonly Lazy<AudioClip> _menu = new(BuildMenu);
    private static readonly Lazy<AudioClip> _match = new(BuildMatch);

    public static AudioClip MenuTheme => _menu.Value;

    public static AudioClip MatchLoop => _match.Value;

    /// <summary>Plays both pieces through the synthesizer now (a worker's start-up task; it takes a fifth of a second).</summary>
    public static void Prepare()
    {
        _ = _menu.Value;
        _ = _match.Value;
    }

    // semitones above A2 (110 Hz)
    private static float Note(int semitones) => 110f * MathF.Pow(2f, semitones / 12f);

    /// <summary>A loop being written: notes are added with their tails wrapped round to the start.</summary>
    private sealed class Loop(float beatsPerMinute, int bars)
    {
        public readonly float Beat = 60f / beatsPerMinute;
        public readonly float[] Samples = new float[(int)(bars * 4 * 60f / beatsPerMinute * SoundShaper.Rate)];

        public void Add(float[] sound, float atBeat, float gain)
        {
            var start = (int)(atBeat * Beat * SoundShaper.Rate);
            var n = Samples.Length;
            for (var i = 0; i < sound.Length; i++) Samples[(start + i) % n] += sound[i] * gain;
        }

        public void Mix(Loop other, float gain)
        {
            for (var i = 0; i < Samples.Length; i++) Samples[i] += other.Samples[i] * gain;
        }
    }

    private static float[] Kick(float punch) =>
        SoundShaper.Tone(Waveform.Sine, 130f * punch, 0.32f, new Envelope(0.002f, 0.3f, 0f, 0f), 1f, 42f);

    private static float[] Hat(float length, uint seed) =>
        SoundShaper.HighPass(SoundShaper.Tone(Waveform.Noise, 9000f, length, Envelope.Pluck(length * 0.9f), 0.5f, seed: seed), 5000f);

    private static float[] Snare(uint seed)
    {
        var body = SoundShaper.Tone(Waveform.Triangle, 190f, 0.16f, Envelope.Pluck(0.12f), 0.6f, 150f);
        var noise = SoundShaper.HighPass(SoundShaper.Tone(Waveform.Noise, 6000f, 0.22f, Envelope.Pluck(0.2f), 0.8f, seed: seed), 1200f);
        return SoundShaper.Add(noise, body);
    }

    // two detuned saws, softened: the body of a chord
    private static float[] PadNote(float frequency, float seconds, float cutOff)
    {
        var envelope = new Envelope(0.35f, 0.4f, 0.75f, 0.6f);
        var a = SoundShaper.Tone(Waveform.Saw, frequency * 0.997f, seconds, envelope, 0.5f);
        var b = SoundShaper.Tone(Waveform.Saw, frequency * 1.004f, seconds, envelope, 0.5f);
        return SoundShaper.LowPass(SoundShaper.Add(a, b), cutOff);
    }

    private static float[] Pluck(Waveform wave, float frequency, float seconds, float cutOff) =>
        SoundShaper.LowPass(SoundShaper.Tone(wave, frequency, seconds, Envelope.Pluck(seconds * 0.8f), 1f), cutOff);

    private static float[] Bell(float frequency)
    {
        var tone = SoundShaper.Tone(Waveform.Sine, frequency, 0.9f, Envelope.Pluck(0.8f), 0.7f);
        return SoundShaper.Add(tone, SoundShaper.Tone(Waveform.Sine, frequency * 2.01f, 0.5f, Envelope.Pluck(0.35f), 0.25f));
    }

    private static AudioClip BuildMenu()
    {
        // Am, F, C, G: root (semitones from A2) and the chord's three notes an octave up
        int[] roots = [0, -4, 3, -2];
        int[][] chords = [[12, 15, 19], [8, 12, 15], [15, 19, 22], [10, 14, 17]];
        var drums = new Loop(92f, 8);
        var pad = new Loop(92f, 8);
        var bass = new Loop(92f, 8);
        var bells = new Loop(92f, 8);
        var kick = Kick(0.9f);
        for (var bar = 0; bar < 8; bar++)
        {
            var b0 = bar * 4f;
            var c = bar % 4;
            foreach (var n in chords[c]) pad.Add(PadNote(Note(n), pad.Beat * 4.2f, 1400f), b0, 0.16f);
            // the bass walks root, fifth, root an octave up
            bass.Add(Pluck(Waveform.Triangle, Note(roots[c] - 12), bass.Beat * 1.4f, 900f), b0, 0.55f);
            bass.Add(Pluck(Waveform.Triangle, Note(roots[c] - 5), bass.Beat * 0.9f, 900f), b0 + 1.5f, 0.45f);
            bass.Add(Pluck(Waveform.Triangle, Note(roots[c]), bass.Beat * 0.9f, 900f), b0 + 2.5f, 0.4f);
            bass.Add(Pluck(Waveform.Triangle, Note(roots[c] - 12), bass.Beat * 0.9f, 900f), b0 + 3f, 0.4f);
            drums.Add(kick, b0, 0.55f);
            drums.Add(kick, b0 + 2.5f, 0.4f);
            for (var e = 0; e < 8; e++) drums.Add(Hat(e % 2 == 0 ? 0.05f : 0.03f, (uint)(bar * 8 + e + 1)), b0 + e * 0.5f, e % 2 == 0 ? 0.12f : 0.07f);
            if (bar % 2 == 1) drums.Add(Snare((uint)(bar + 50)), b0 + 3f, 0.18f);
            // the second half: a bell arpeggio of the chord, up and back
            if (bar < 4) continue;
            int[] order = [0, 1, 2, 1, 0, 1, 2, 1];
            for (var e = 0; e < 8; e++) bells.Add(Bell(Note(chords[c][order[e]] + 12)), b0 + e * 0.5f, 0.11f);
        }
        var mix = new Loop(92f, 8);
        mix.Mix(pad, 1f);
        mix.Mix(bass, 1f);
        mix.Mix(drums, 1f);
        mix.Mix(bells, 1f);
        return Finish("music_menu", mix.Samples);
    }

    private static AudioClip BuildMatch()
    {
        // Em, C, D, Bm (semitones from A2)
        int[] roots = [7, 3, 5, 2];
        int[][] chords = [[19, 22, 26], [15, 19, 22], [17, 21, 24], [14, 17, 21]];
        var drums = new Loop(124f, 8);
        var stabs = new Loop(124f, 8);
        var bass = new Loop(124f, 8);
        var kick = Kick(1.1f);
        for (var bar = 0; bar < 8; bar++)
        {
            var b0 = bar * 4f;
            var c = bar % 4;
            for (var beat = 0; beat < 4; beat++) drums.Add(kick, b0 + beat, 0.7f);
            drums.Add(Snare((uint)(bar * 2 + 3)), b0 + 1f, 0.32f);
            drums.Add(Snare((uint)(bar * 2 + 4)), b0 + 3f, 0.32f);
            for (var s = 0; s < 16; s++) drums.Add(Hat(s % 4 == 2 ? 0.06f : 0.025f, (uint)(bar * 16 + s + 100)), b0 + s * 0.25f, s % 4 == 2 ? 0.13f : 0.07f);
            // a fill on the last bar: snare rolls into the top of the loop
            if (bar == 7)
            {
                for (var s = 12; s < 16; s++) drums.Add(Snare((uint)(s + 300)), b0 + s * 0.25f, 0.18f + 0.03f * (s - 12));
            }
            // eighth-note bass, jumping an octave on the off-beats
            for (var e = 0; e < 8; e++)
            {
                var octave = e % 2 == 1 ? 0 : -12;
                bass.Add(Pluck(Waveform.Square, Note(roots[c] + octave - 12), bass.Beat * 0.45f, 700f), b0 + e * 0.5f, 0.32f);
            }
            // stabs on the one and the "and" of two, a held chord on the last beat
            foreach (var n in chords[c])
            {
                stabs.Add(Pluck(Waveform.Saw, Note(n), stabs.Beat * 0.35f, 2400f), b0, 0.13f);
                stabs.Add(Pluck(Waveform.Saw, Note(n), stabs.Beat * 0.35f, 2400f), b0 + 1.5f, 0.11f);
                stabs.Add(PadNote(Note(n), stabs.Beat * 1.2f, 1800f), b0 + 3f, 0.09f);
            }
        }
        var mix = new Loop(124f, 8);
        mix.Mix(drums, 1f);
        mix.Mix(bass, 1f);
        mix.Mix(stabs, 1f);
        return Finish("music_match", mix.Samples);
    }

    /// <summary>Brought to a steady level under full scale, with a gentle limit on the peaks.</summary>
    private static AudioClip Finish(string name, float[] samples)
    {
        var peak = 0f;
        for (var i = 0; i < samples.Length; i++) peak = MathF.Max(peak, MathF.Abs(samples[i]));
        var gain = peak > 0f ? 0.9f / peak : 1f;
        for (var i = 0; i < samples.Length; i++) samples[i] = MathF.Tanh(samples[i] * gain * 1.2f) * 0.75f;
        return new AudioClip(name, samples, SoundShaper.Rate);
    }
}

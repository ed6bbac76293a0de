using Ferrum.Engine.Audio;
using Ferrum.Engine.Resources;
using static Ferrum.Content.Sounds.SoundShaper;

namespace Ferrum.Content.Sounds;

/// <summary>
/// Every sound of the game, synthesized by code the first time it is asked for and kept for the
/// run: gunshots per weapon, beams, flames, explosions, reloads, hit confirmation, death cries,
/// pickups, prompts and footsteps. Lists of variants keep one extra variant at the end: the
/// weapons draw a clip from all but the last, so the last is a spare take.
/// </summary>
public static class GameSounds
{
    private static readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, AudioClip[]> _sets = new(StringComparer.Ordinal);
    private static readonly object _gate = new();

    /// <summary>Registers the sounds that the resource catalogue names ("Sounds/prompt", "Sounds/hitsound", …).</summary>
    public static void Register(ResourceRegistry registry)
    {
        registry.Register("Sounds/prompt", () => Prompt);
        registry.Register("Sounds/hitsound", () => HitConfirm);
        registry.Register("Sounds/award", () => Award);
        registry.Register("Sounds/rank_up", () => RankUp);
    }

    // ---------------------------------------------------------------- weapons

    public static IReadOnlyList<AudioClip> PistolShots => Set("pistol_shot", 3, static (n, i) => Gunshot(n, i, crack: 0.05f, bodyHz: 2600f, body: 0.18f, thumpHz: 170f, drive: 2.2f));

    public static IReadOnlyList<AudioClip> RifleShots => Set("rifle_shot", 3, static (n, i) => Gunshot(n, i, crack: 0.04f, bodyHz: 3600f, body: 0.14f, thumpHz: 120f, drive: 3.2f));

    public static IReadOnlyList<AudioClip> ShotgunShots => Set("shotgun_shot", 3, static (n, i) => Gunshot(n, i, crack: 0.07f, bodyHz: 2000f, body: 0.45f, thumpHz: 90f, drive: 3.8f));

    public static IReadOnlyList<AudioClip> GrenadeLauncherShots => Set("grenade_launcher_shot", 3, static (n, i) => GrenadeThump(n, i));

    public static IReadOnlyList<AudioClip> Explosions => Set("explosion", 3, static (n, i) => Explosion(n, i));

    public static AudioClip FlameStart => Once("flame_start", static n =>
    {
        var s = Silence(0.5f);
        Add(s, BandPass(Tone(Waveform.Noise, 9000f, 0.03f, Envelope.Pluck(0.025f), 1f, seed: 7), 3200f, 3f), 0f, 0.9f);
        Add(s, LowPass(Tone(Waveform.Noise, 20000f, 0.5f, new Envelope(0.15f, 0.2f, 0.6f, 0.15f), 1f, seed: 11), 300f, 3200f), 0.02f, 0.9f);
        return Clip(n, Normalize(s, 0.8f));
    });

    /// <summary>A two-second roar that repeats without a seam while the flame burns.</summary>
    public static AudioClip FlameLoop => Once("flame_loop", static n =>
    {
        var roar = LowPass(Tone(Waveform.Noise, 20000f, 2.4f, Envelope.Flat, 1f, seed: 23), 900f);
        var rumble = LowPass(Tone(Waveform.Noise, 20000f, 2.4f, Envelope.Flat, 1f, seed: 29), 160f);
        var crackle = Tone(Waveform.Noise, 20000f, 2.4f, Envelope.Flat, 1f, seed: 31);
        var rng = new Random(5);
        for (var i = 0; i < crackle.Length; i++)
        {
            // sparse pops: most of the noise is gated away
            crackle[i] *= rng.NextDouble() < 0.0015 ? 6f : 0.02f;
        }
        crackle = LowPass(crackle, 2500f);
        var s = new float[roar.Length];
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            var swell = 0.8f + 0.2f * MathF.Sin(t * MathF.Tau * 1.25f);
            s[i] = roar[i] * swell * 2.2f + rumble[i] * 4f + crackle[i];
        }
        return Clip(n, Normalize(Loopable(s, 0.4f), 0.6f));
    });

    public static AudioClip FlameEnd => Once("flame_end", static n =>
    {
        var s = LowPass(Tone(Waveform.Noise, 20000f, 0.45f, new Envelope(0.005f, 0.4f, 0f, 0f), 1f, seed: 37), 2400f, 200f);
        Add(s, HighPass(Tone(Waveform.Noise, 20000f, 0.3f, Envelope.Pluck(0.28f), 0.3f, seed: 41), 4000f));
        return Clip(n, Normalize(s, 0.6f));
    });

    public static AudioClip LasgunStart => Once("lasgun_start", static n =>
    {
        var s = Silence(0.35f);
        Add(s, BandPass(Tone(Waveform.Saw, 320f, 0.3f, new Envelope(0.01f, 0.25f, 0.2f, 0.05f), 1f, endFrequency: 1500f), 1400f, 1.2f), 0f, 1.4f);
        Add(s, Tone(Waveform.Sine, 2400f, 0.2f, Envelope.Pluck(0.18f), 0.35f, endFrequency: 3600f));
        Add(s, HighPass(Tone(Waveform.Noise, 12000f, 0.06f, Envelope.Pluck(0.05f), 0.5f, seed: 43), 3000f));
        return Clip(n, Normalize(s, 0.75f));
    });

    public static AudioClip LasgunEnd => Once("lasgun_end", static n =>
    {
        var s = Tone(Waveform.Sine, 1300f, 0.3f, new Envelope(0.005f, 0.28f, 0f, 0f), 0.8f, endFrequency: 180f);
        Add(s, BandPass(Tone(Waveform.Square, 700f, 0.2f, Envelope.Pluck(0.18f), 0.8f, endFrequency: 120f), 500f, 2f));
        return Clip(n, Normalize(s, 0.6f));
    });

    public static AudioClip PlasmaStart => Once("plasma_start", static n =>
    {
        var s = Silence(0.5f);
        Add(s, LowPass(Tone(Waveform.Square, 70f, 0.45f, new Envelope(0.02f, 0.35f, 0.3f, 0.08f), 1f, endFrequency: 420f), 1800f), 0f, 0.9f);
        Add(s, BandPass(Tone(Waveform.Noise, 20000f, 0.4f, new Envelope(0.05f, 0.3f, 0.2f, 0.05f), 1f, seed: 47), 900f, 2.5f), 0f, 2f);
        Add(s, Tone(Waveform.Sine, 55f, 0.3f, Envelope.Pluck(0.28f), 0.7f, endFrequency: 40f));
        return Clip(n, Normalize(Drive(s, 1.8f), 0.8f));
    });

    public static AudioClip PlasmaEnd => Once("plasma_end", static n =>
    {
        var s = LowPass(Tone(Waveform.Saw, 400f, 0.4f, new Envelope(0.005f, 0.38f, 0f, 0f), 1f, endFrequency: 50f), 1200f, 300f);
        Add(s, BandPass(Tone(Waveform.Noise, 20000f, 0.25f, Envelope.Pluck(0.2f), 1f, seed: 53), 1500f, 2f), 0f, 1.5f);
        return Clip(n, Normalize(s, 0.6f));
    });

    /// <summary>Clip out, slide, clip in: the reload the character's animation plays.</summary>
    public static AudioClip Reload => Once("reload", static n =>
    {
        var s = Silence(0.6f);
        Add(s, MetalClick(4200f, 59), 0f);
        Add(s, BandPass(Tone(Waveform.Noise, 20000f, 0.12f, new Envelope(0.02f, 0.08f, 0.3f, 0.02f), 1f, seed: 61), 2200f, 1.5f), 0.1f, 0.8f);
        Add(s, MetalClick(2600f, 67), 0.32f, 1.2f);
        Add(s, Tone(Waveform.Sine, 180f, 0.08f, Envelope.Pluck(0.07f), 0.6f, endFrequency: 90f), 0.32f);
        return Clip(n, Normalize(s, 0.7f));
    });

    /// <summary>The bright tick the shooter hears when a shot lands.</summary>
    public static AudioClip HitConfirm => Once("hitsound", static n =>
    {
        var s = Tone(Waveform.Sine, 1800f, 0.08f, Envelope.Pluck(0.07f), 0.6f, endFrequency: 1500f);
        Add(s, Tone(Waveform.Triangle, 2700f, 0.05f, Envelope.Pluck(0.04f), 0.4f));
        return Clip(n, Normalize(s, 0.7f));
    });

    public static IReadOnlyList<AudioClip> DeathCries => Set("death_cry", 4, static (n, i) => DeathCry(n, i));

    /// <summary>A rising chime: ammunition picked up.</summary>
    public static AudioClip Pickup => Once("pickup", static n =>
    {
        var s = Silence(0.45f);
        ReadOnlySpan<float> notes = [660f, 880f, 1320f];
        for (var k = 0; k < notes.Length; k++)
        {
            Add(s, Tone(Waveform.Triangle, notes[k], 0.22f, Envelope.Pluck(0.2f), 0.7f), k * 0.07f);
            Add(s, Tone(Waveform.Sine, notes[k] * 2f, 0.15f, Envelope.Pluck(0.12f), 0.25f), k * 0.07f);
        }
        Add(s, MetalClick(3000f, 71), 0f, 0.6f);
        return Clip(n, Normalize(s, 0.7f));
    });

    /// <summary>Two soft beeps announcing a match event.</summary>
    public static AudioClip Prompt => Once("prompt", static n =>
    {
        var s = Silence(0.3f);
        Add(s, LowPass(Tone(Waveform.Square, 880f, 0.1f, new Envelope(0.005f, 0.08f, 0.4f, 0.01f), 0.5f), 3000f));
        Add(s, LowPass(Tone(Waveform.Square, 1320f, 0.16f, new Envelope(0.005f, 0.12f, 0.3f, 0.03f), 0.5f), 3000f), 0.11f);
        return Clip(n, Normalize(s, 0.6f));
    });

    /// <summary>An achievement earned: a bright major arpeggio over a soft bell, brighter than the event beeps.</summary>
    public static AudioClip Award => Once("award", static n =>
    {
        var s = Silence(0.9f);
        ReadOnlySpan<float> notes = [784f, 988f, 1175f, 1568f];
        for (var k = 0; k < notes.Length; k++)
        {
            var at = k * 0.075f;
            Add(s, Tone(Waveform.Triangle, notes[k], 0.5f, Envelope.Pluck(0.45f), 0.6f), at);
            Add(s, Tone(Waveform.Sine, notes[k] * 3f, 0.25f, Envelope.Pluck(0.2f), 0.12f), at);
        }
        Add(s, Tone(Waveform.Sine, 392f, 0.8f, new Envelope(0.01f, 0.7f, 0f, 0.05f), 0.35f), 0.02f);
        return Clip(n, Normalize(Echo(s, 0.12f, 0.2f, 2), 0.7f));
    });

    /// <summary>A new rank: two brass-like chords rising a fourth, for the end of the match.</summary>
    public static AudioClip RankUp => Once("rank_up", static n =>
    {
        var s = Silence(1.6f);
        ReadOnlySpan<float> first = [392f, 494f, 587f];
        ReadOnlySpan<float> second = [523f, 659f, 784f, 1047f];
        foreach (var f in first) Add(s, LowPass(Tone(Waveform.Saw, f, 0.32f, new Envelope(0.03f, 0.1f, 0.7f, 0.08f), 0.4f), 2400f), 0f);
        foreach (var f in second) Add(s, LowPass(Tone(Waveform.Saw, f, 1.1f, new Envelope(0.04f, 0.3f, 0.6f, 0.5f), 0.4f), 2800f, 1600f), 0.34f);
        Add(s, Tone(Waveform.Sine, 131f, 1.2f, new Envelope(0.02f, 0.6f, 0.4f, 0.4f), 0.5f), 0.34f);
        return Clip(n, Normalize(Echo(Drive(s, 1.3f), 0.15f, 0.25f, 3), 0.75f));
    });

    /// <summary>A sliding door opening: a pneumatic hiss and the leaves' run along their rail.</summary>
    public static AudioClip DoorOpening => Once("door_opening", static n =>
    {
        var s = Silence(0.6f);
        Add(s, Fade(BandPass(Tone(Waveform.Noise, 20000f, 0.35f, new Envelope(0.03f, 0.2f, 0.5f, 0.1f), 1f, seed: 171), 3400f, 1.2f), 0.02f, 0.15f), 0f, 0.7f);
        Add(s, LowPass(Tone(Waveform.Saw, 95f, 0.45f, new Envelope(0.05f, 0.3f, 0.6f, 0.1f), 0.5f, endFrequency: 140f), 600f), 0.05f);
        Add(s, MetalClick(1900f, 173), 0.5f, 0.5f);
        return Clip(n, Normalize(s, 0.45f));
    });

    /// <summary>A sliding door closing: the run along the rail falling in pitch, and the leaves meeting.</summary>
    public static AudioClip DoorClosing => Once("door_closing", static n =>
    {
        var s = Silence(0.65f);
        Add(s, LowPass(Tone(Waveform.Saw, 140f, 0.45f, new Envelope(0.05f, 0.3f, 0.6f, 0.1f), 0.5f, endFrequency: 90f), 600f));
        Add(s, Fade(BandPass(Tone(Waveform.Noise, 20000f, 0.25f, new Envelope(0.02f, 0.15f, 0.4f, 0.08f), 1f, seed: 177), 2600f, 1.2f), 0.02f, 0.1f), 0.05f, 0.5f);
        Add(s, LowPass(Tone(Waveform.Noise, 20000f, 0.1f, Envelope.Pluck(0.08f), 1f, seed: 179), 420f), 0.46f, 1.2f);
        Add(s, MetalClick(1200f, 181), 0.47f, 0.6f);
        return Clip(n, Normalize(s, 0.45f));
    });

    /// <summary>Boots on a metal floor.</summary>
    public static IReadOnlyList<AudioClip> Footsteps => Set("footstep", 3, static (n, i) =>
    {
        var s = LowPass(Tone(Waveform.Noise, 20000f, 0.12f, Envelope.Pluck(0.08f), 1f, seed: (uint)(101 + i * 13)), 700f + i * 120f);
        Add(s, BandPass(Tone(Waveform.Noise, 20000f, 0.05f, Envelope.Pluck(0.03f), 1f, seed: (uint)(151 + i * 7)), 2800f + i * 300f, 4f), 0.004f, 0.8f);
        return Clip(n, Normalize(s, 0.4f));
    });

    // ---------------------------------------------------------------- recipes

    /// <summary>
    /// A gunshot: a high crack, a noise body whose brightness falls, a low thump, saturation and
    /// the slap-back of a hall. Variants differ in seed and a touch of pitch.
    /// </summary>
    private static AudioClip Gunshot(string name, int variant, float crack, float bodyHz, float body, float thumpHz, float drive)
    {
        var pitch = 1f + (variant - 1) * 0.06f;
        var seed = (uint)(1000 + variant * 77 + (int)bodyHz);
        var s = Silence(body + 0.05f);
        Add(s, HighPass(Tone(Waveform.Noise, 20000f, crack, Envelope.Pluck(crack * 0.8f), 1f, seed: seed), 2500f), 0f, 1.2f);
        Add(s, LowPass(Tone(Waveform.Noise, 20000f, body, new Envelope(0.001f, body * 0.9f, 0f, 0f), 1f, seed: seed + 1), bodyHz * pitch, 250f), 0f, 2.2f);
        Add(s, Tone(Waveform.Sine, thumpHz * pitch, body * 0.6f, Envelope.Pluck(body * 0.5f), 0.9f, endFrequency: thumpHz * 0.4f));
        s = Echo(Drive(s, drive), 0.07f, 0.28f, 4);
        return Clip(name, Fade(Normalize(s, 0.85f), 0f, 0.02f));
    }

    /// <summary>The hollow pop of a grenade leaving a wide tube.</summary>
    private static AudioClip GrenadeThump(string name, int variant)
    {
        var pitch = 1f + (variant - 1) * 0.05f;
        var s = Silence(0.35f);
        Add(s, Tone(Waveform.Sine, 240f * pitch, 0.25f, Envelope.Pluck(0.22f), 1f, endFrequency: 70f));
        Add(s, LowPass(Tone(Waveform.Noise, 20000f, 0.12f, Envelope.Pluck(0.1f), 1f, seed: (uint)(200 + variant)), 900f), 0f, 2f);
        Add(s, BandPass(Tone(Waveform.Noise, 20000f, 0.2f, Envelope.Pluck(0.18f), 1f, seed: (uint)(210 + variant)), 520f * pitch, 8f), 0f, 3f);
        s = Echo(Drive(s, 2f), 0.08f, 0.25f, 3);
        return Clip(name, Normalize(s, 0.8f));
    }

    /// <summary>A blast: a crack, a long falling roar, a sub-bass punch and debris rattling after.</summary>
    private static AudioClip Explosion(string name, int variant)
    {
        var seed = (uint)(300 + variant * 31);
        var len = 1.3f + variant * 0.15f;
        var s = Silence(len);
        Add(s, HighPass(Tone(Waveform.Noise, 20000f, 0.06f, Envelope.Pluck(0.05f), 1f, seed: seed), 1500f), 0f, 1.5f);
        Add(s, LowPass(Tone(Waveform.Noise, 20000f, len, new Envelope(0.004f, len * 0.85f, 0f, 0f), 1f, seed: seed + 1), 1400f - variant * 150f, 60f), 0f, 3f);
        Add(s, Tone(Waveform.Sine, 70f - variant * 6f, 0.6f, Envelope.Pluck(0.55f), 1f, endFrequency: 24f));
        var debris = Tone(Waveform.Noise, 20000f, 0.8f, Envelope.Flat, 1f, seed: seed + 2);
        var rng = new Random((int)seed);
        for (var i = 0; i < debris.Length; i++) debris[i] *= rng.NextDouble() < 0.002 ? 3f : 0.01f;
        Add(s, BandPass(debris, 2000f, 1.5f), 0.25f, 0.8f);
        s = Echo(Drive(s, 2.5f), 0.11f, 0.35f, 5);
        return Clip(name, Fade(Normalize(s, 0.95f), 0f, 0.1f));
    }

    /// <summary>
    /// A short scream: a glottal buzz whose pitch rises, cracks and falls, with vibrato, through
    /// the formants of an open vowel, and a breath of noise over it.
    /// </summary>
    private static AudioClip DeathCry(string name, int variant)
    {
        var len = 0.55f + variant * 0.08f;
        var n = (int)(len * Rate);
        var buzz = new float[n];
        var basePitch = 150f + variant * 22f;
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)n;
            // up quickly, then a long fall; a wobble that grows as the voice breaks
            var contour = t < 0.15f ? 1f + t / 0.15f * 0.35f : 1.35f - (t - 0.15f) / 0.85f * 0.75f;
            var vibrato = 1f + 0.03f * (0.5f + t) * MathF.Sin(i / (float)Rate * MathF.Tau * (5.5f + variant));
            phase += basePitch * contour * vibrato / Rate;
            var p = (float)(phase - Math.Floor(phase));
            // a rounded saw, closer to a throat than a synth
            var g = 2f * p - 1f;
            buzz[i] = g - g * g * g / 3f;
        }
        var breath = Tone(Waveform.Noise, 20000f, len, Envelope.Flat, 0.25f, seed: (uint)(400 + variant));
        for (var i = 0; i < n; i++) buzz[i] += breath[i];
        // vowel formants (an "ah" drifting toward "oh" across the variants)
        var f1 = 780f - variant * 60f;
        var f2 = 1180f - variant * 90f;
        var voice = BandPass(buzz, f1, 4f);
        Add(voice, BandPass(buzz, f2, 5f), 0f, 0.7f);
        Add(voice, BandPass(buzz, 2600f, 6f), 0f, 0.25f);
        var env = new Envelope(0.03f, len * 0.3f, 0.7f, len * 0.45f);
        for (var i = 0; i < n; i++) voice[i] *= env.LevelAt(i / (float)Rate, len);
        return Clip(name, Normalize(Echo(Drive(voice, 1.5f), 0.09f, 0.2f, 3), 0.8f));
    }

    /// <summary>A small metallic click (bolts, magazines, latches).</summary>
    private static float[] MetalClick(float hz, uint seed)
    {
        var s = BandPass(Tone(Waveform.Noise, 20000f, 0.06f, Envelope.Pluck(0.04f), 1f, seed: seed), hz, 6f);
        return Gain(s, 3f);
    }

    // ---------------------------------------------------------------- caching

    private static AudioClip Once(string name, Func<string, AudioClip> make)
    {
        lock (_gate)
        {
            if (!_clips.TryGetValue(name, out var clip))
            {
                clip = make(name);
                _clips[name] = clip;
            }
            return clip;
        }
    }

    private static AudioClip[] Set(string name, int count, Func<string, int, AudioClip> make)
    {
        lock (_gate)
        {
            if (!_sets.TryGetValue(name, out var set))
            {
                set = new AudioClip[count];
                for (var i = 0; i < count; i++) set[i] = make(name + "_" + (i + 1), i);
                _sets[name] = set;
            }
            return set;
        }
    }
}

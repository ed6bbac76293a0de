using Ferrum.Engine.Audio;

namespace Ferrum.Content.Sounds;

/// <summary>
/// The menus' sounds, made by the synthesizer: a soft high tick for a focus move, a bright two-step
/// click for a press, the same falling for going back, a short snap for a toggle and a pip for a
/// slider step. Quiet and short, so quick key presses never pile up into noise.
/// </summary>
public static class InterfaceSoundClips
{
    private static AudioClip? _move;
    private static AudioClip? _press;
    private static AudioClip? _back;
    private static AudioClip? _toggle;
    private static AudioClip? _step;

    public static AudioClip Move => _move ??= Make("ui_move", s =>
        SoundShaper.Add(s, SoundShaper.Tone(Waveform.Sine, 1650f, 0.045f, Envelope.Pluck(0.04f), 0.5f, 1900f)));

    public static AudioClip Press => _press ??= Make("ui_press", s =>
    {
        SoundShaper.Add(s, SoundShaper.Tone(Waveform.Triangle, 620f, 0.05f, Envelope.Pluck(0.05f), 0.7f, 700f));
        return SoundShaper.Add(s, SoundShaper.Tone(Waveform.Triangle, 930f, 0.08f, Envelope.Pluck(0.07f), 0.6f, 990f), 0.035f);
    });

    public static AudioClip Back => _back ??= Make("ui_back", s =>
    {
        SoundShaper.Add(s, SoundShaper.Tone(Waveform.Triangle, 780f, 0.05f, Envelope.Pluck(0.05f), 0.6f, 720f));
        return SoundShaper.Add(s, SoundShaper.Tone(Waveform.Triangle, 520f, 0.08f, Envelope.Pluck(0.07f), 0.55f, 470f), 0.035f);
    });

    public static AudioClip Toggle => _toggle ??= Make("ui_toggle", s =>
        SoundShaper.Add(s, SoundShaper.LowPass(SoundShaper.Tone(Waveform.Square, 1150f, 0.035f, Envelope.Pluck(0.03f), 0.35f, 800f), 4000f)));

    public static AudioClip Step => _step ??= Make("ui_step", s =>
        SoundShaper.Add(s, SoundShaper.Tone(Waveform.Sine, 1250f, 0.03f, Envelope.Pluck(0.025f), 0.45f)));

    private static AudioClip Make(string name, Func<float[], float[]> draw)
    {
        var samples = draw(SoundShaper.Silence(0.14f));
        return SoundShaper.Clip(name, SoundShaper.Fade(samples, 0.002f, 0.01f));
    }
}

using Ferrum.Engine.Audio;
using Ferrum.Engine.Scene;
using Ferrum.UI.Panels;

namespace Ferrum.UI;

/// <summary>
/// Plays the music on the mixer's "music" group: the menu theme while the menus show, the match
/// loop while the match HUD does, crossfading over <see cref="FadeSeconds"/> of real time when
/// one gives way to the other. Each track loops until the other takes over; its volume before the
/// mixer is <see cref="Volume"/>, so the music slider acts on it at once.
/// </summary>
public sealed class MusicPlayer : Behaviour
{
    public const float FadeSeconds = 1.2f;

    private AudioSource? _first;
    private AudioSource? _second;
    private AudioSource? _current;
    private AudioClip? _wanted;

    public AudioClip? MenuTheme { get; set; }

    public AudioClip? MatchLoop { get; set; }

    /// <summary>The panel whose showing means a match is on (the HUD).</summary>
    public PanelBase? MatchPanel { get; set; }

    /// <summary>The music's level before the mixer, 0..1.</summary>
    public float Volume { get; set; } = 0.8f;

    /// <summary>The track playing, or fading in (null before the first frame).</summary>
    public AudioClip? Playing => _current?.Clip;

    protected override void OnCreate()
    {
        _first = Source("Music A");
        _second = Source("Music B");
    }

    private AudioSource Source(string name)
    {
        var o = World.CreateObject(name);
        o.Transform.SetParent(Transform, false);
        var source = o.AddComponent<AudioSource>();
        source.OutputGroup = AudioMixer.MusicGroup;
        source.Loop = true;
        source.Volume = 0f;
        return source;
    }

    protected override void OnUpdate()
    {
        if (_first is null || _second is null) return;
        var wanted = MatchPanel is { IsVisible: true } ? MatchLoop : MenuTheme;
        if (!ReferenceEquals(wanted, _wanted))
        {
            _wanted = wanted;
            // the quieter of the two starts the new track; the other fades out
            var next = ReferenceEquals(_current, _first) ? _second : _first;
            next.Stop();
            next.Clip = wanted;
            next.Volume = 0f;
            if (wanted is not null) next.Play();
            _current = wanted is null ? null : next;
        }
        var step = World.Clock.UnscaledDeltaTime / FadeSeconds * Volume;
        Fade(_first, ReferenceEquals(_current, _first), step);
        Fade(_second, ReferenceEquals(_current, _second), step);
    }

    private void Fade(AudioSource source, bool rising, float step)
    {
        var goal = rising ? Volume : 0f;
        if (source.Volume == goal) return;
        source.Volume = rising ? MathF.Min(goal, source.Volume + step) : MathF.Max(goal, source.Volume - step);
        if (!rising && source.Volume <= 0f) source.Stop();
    }
}

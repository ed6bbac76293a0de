using Ferrum.Engine.Audio;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;

namespace Ferrum.UI;

/// <summary>
/// Plays the interface's sounds on the audio source of its object: a tick when the focus moves,
/// a click for a press, a lower one for going back, a switch for toggles and a short tone for each
/// slider step. The clips are the layout's.
/// </summary>
public sealed class InterfaceSounds : Behaviour
{
    private AudioSource? _source;
    private Action<UIFeedbackKind, Selectable?>? _onFeedback;

    public AudioClip? Move { get; set; }

    public AudioClip? Press { get; set; }

    public AudioClip? Back { get; set; }

    public AudioClip? Toggle { get; set; }

    public AudioClip? Step { get; set; }

    protected override void OnCreate()
    {
        _source = GetComponent<AudioSource>();
        _onFeedback = Play;
        World.Service<UIFeedback>().Raised += _onFeedback;
    }

    protected override void OnDestroy()
    {
        if (_onFeedback is not null) World.Service<UIFeedback>().Raised -= _onFeedback;
    }

    private void Play(UIFeedbackKind kind, Selectable? source)
    {
        var clip = kind switch
        {
            UIFeedbackKind.Move => Move,
            UIFeedbackKind.Press => Press,
            UIFeedbackKind.Back => Back,
            UIFeedbackKind.Toggle => Toggle,
            _ => Step,
        };
        if (clip is not null) _source?.PlayOneShot(clip);
    }
}

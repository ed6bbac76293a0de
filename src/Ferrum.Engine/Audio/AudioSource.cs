using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Audio;

/// <summary>
/// A component that plays sounds: one-shots at a volume (several may overlap) and one main
/// <see cref="Clip"/> started with <see cref="Play"/> (repeating while <see cref="Loop"/> is set)
/// and ended with <see cref="Stop"/>. Disabling or destroying the source silences all of its sounds.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f;
    private string _outputGroup = AudioMixer.FxGroup;
    private int _mainVoice;
    private AudioPlayback? _playback;

    /// <summary>The main clip, played by <see cref="Play"/>.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Whether <see cref="Play"/> repeats the clip until stopped.</summary>
    public bool Loop { get; set; }

    /// <summary>The source's volume, 0..1; it scales one-shots too and applies to sounds already playing.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            value = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            if (value == _volume) return;
            _volume = value;
            if (_mainVoice > 0) Playback.SetVolume(_mainVoice, value);
        }
    }

    /// <summary>The mixer group this source plays into: "fx" (default) or "music".</summary>
    public string OutputGroup
    {
        get => _outputGroup;
        set
        {
            if (AudioMixer.GroupIndex(value) < 0)
            {
                Log.Error($"{SceneObject.Name}: unknown audio group \"{value}\"; keeping \"{_outputGroup}\"");
                return;
            }
            _outputGroup = value;
        }
    }

    /// <summary>Whether the main clip is playing.</summary>
    public bool IsPlaying => _mainVoice > 0 && Playback.IsPlaying(_mainVoice);

    private AudioPlayback Playback => _playback ??= World.Service<AudioPlayback>();

    /// <summary>Plays a clip once at <paramref name="volumeScale"/> times the source's volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            Log.Error($"{SceneObject.Name}: PlayOneShot without a clip");
            return;
        }
        if (!IsActiveAndEnabled) return;
        Playback.Play(clip, Math.Clamp(volumeScale, 0f, 1f) * _volume, _outputGroup, loop: false, owner: this);
    }

    /// <summary>(Re)starts the main clip.</summary>
    public void Play()
    {
        if (Clip is null)
        {
            Log.Error($"{SceneObject.Name}: Play without a clip");
            return;
        }
        if (!IsActiveAndEnabled) return;
        Stop();
        _mainVoice = Playback.Play(Clip, _volume, _outputGroup, Loop, this);
    }

    /// <summary>Stops the main clip (one-shots play on).</summary>
    public void Stop()
    {
        if (_mainVoice <= 0) return;
        Playback.Stop(_mainVoice);
        _mainVoice = 0;
    }

    protected override void OnDisable() => Silence();

    protected override void OnDestroy() => Silence();

    private void Silence()
    {
        _mainVoice = 0;
        _playback?.StopAll(this);
    }
}

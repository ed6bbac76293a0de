namespace Ferrum.Engine.Audio;

/// <summary>
/// What actually makes sound. Volumes handed over are final (source, one-shot scale and mixer
/// group already multiplied, 0..1). A voice id is positive; 0 means nothing was started.
/// </summary>
public interface IAudioDevice
{
    /// <summary>False when the machine has no sound output (the device then plays silently).</summary>
    bool IsAvailable { get; }

    /// <summary>Starts a clip once.</summary>
    int PlayOneShot(AudioClip clip, float volume, string group);

    /// <summary>Starts a clip that repeats until stopped.</summary>
    int PlayLoop(AudioClip clip, float volume, string group);

    void Stop(int voice);

    /// <summary>Changes the final volume of a playing voice.</summary>
    void SetVolume(int voice, float volume);

    bool IsPlaying(int voice);

    /// <summary>Called once per frame with the real time passed.</summary>
    void Update(float deltaTime);

    /// <summary>Stops everything.</summary>
    void StopAll();
}

/// <summary>One sound a <see cref="HeadlessAudioDevice"/> was asked to play.</summary>
public readonly record struct PlayedSound(AudioClip Clip, float Volume, string Group, bool Loop, int Voice);

using System.Runtime.InteropServices;

namespace Ferrum.Engine.Audio;

/// <summary>
/// A silent device that remembers what was played (the most recent <see cref="MaxRecorded"/>
/// sounds) and lets voices run for their clip's length of frame time, for tests and the headless host.
/// </summary>
public sealed class HeadlessAudioDevice : IAudioDevice
{
    public const int MaxRecorded = 4096;

    // PERF: room for the whole record up front, so a long match never grows it
    private readonly List<PlayedSound> _played = new(MaxRecorded);
    private readonly Dictionary<int, (float Remaining, float Volume)> _voices = [];
    private readonly List<int> _finished = [];
    private int _nextVoice;

    public bool IsAvailable => true;

    /// <summary>The sounds started, oldest first (cleared when it reaches <see cref="MaxRecorded"/>).</summary>
    public IReadOnlyList<PlayedSound> Played => _played;

    /// <summary>Number of sounds started since creation.</summary>
    public int TotalPlayed { get; private set; }

    public int PlayingCount => _voices.Count;

    public int PlayOneShot(AudioClip clip, float volume, string group) => Start(clip, volume, group, false);

    public int PlayLoop(AudioClip clip, float volume, string group) => Start(clip, volume, group, true);

    public void Stop(int voice) => _voices.Remove(voice);

    public void StopAll() => _voices.Clear();

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) _voices[voice] = (v.Remaining, volume);
    }

    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);

    /// <summary>The current volume of a playing voice, or -1 when it is not playing.</summary>
    public float VolumeOf(int voice) => _voices.TryGetValue(voice, out var v) ? v.Volume : -1f;

    public void Update(float deltaTime)
    {
        // PERF: ids go through a reused list so that entries can be changed and removed while walking
        _finished.Clear();
        foreach (var id in _voices.Keys) _finished.Add(id);
        for (var i = 0; i < _finished.Count; i++)
        {
            ref var v = ref CollectionsMarshal.GetValueRefOrNullRef(_voices, _finished[i]);
            if (float.IsPositiveInfinity(v.Remaining)) continue;
            v.Remaining -= deltaTime;
            if (v.Remaining <= 0f) _voices.Remove(_finished[i]);
        }
    }

    /// <summary>Forgets the record of played sounds.</summary>
    public void ClearRecord() => _played.Clear();

    private int Start(AudioClip clip, float volume, string group, bool loop)
    {
        var voice = ++_nextVoice;
        if (_played.Count >= MaxRecorded) _played.Clear();
        _played.Add(new PlayedSound(clip, volume, group, loop, voice));
        TotalPlayed++;
        if (!loop && clip.Length <= 0f) return voice;
        _voices[voice] = (loop ? float.PositiveInfinity : clip.Length, volume);
        return voice;
    }
}

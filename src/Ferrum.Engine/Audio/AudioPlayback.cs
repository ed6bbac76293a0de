using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Audio;

/// <summary>
/// The world's sound output: hands voices to the <see cref="IAudioDevice"/> with their final
/// volume (the sound's own volume times its mixer group's factor) and re-applies volumes when the
/// <see cref="AudioMixer"/> changes. It updates the device after every frame
/// (<see cref="FramePhase.PostFrame"/>). Sounds are not placed in space: every voice plays at its
/// volume wherever it was started.
/// </summary>
public sealed class AudioPlayback : IWorldService, IFrameSystem, IDisposable
{
    private struct Voice
    {
        public int Id;
        public float Volume;
        public int Group;
        public AudioSource? Owner;
        public bool Loop;
    }

    private struct PointSound
    {
        public AudioSource Source;
        public float EndsAt;
    }

    private readonly List<Voice> _voices = [];
    private readonly List<PointSound> _pointSounds = [];
    private IAudioDevice _device = new HeadlessAudioDevice();
    private World? _world;

    /// <summary>The mixer whose groups attenuate this output.</summary>
    public AudioMixer Mixer { get; private set; } = new();

    /// <summary>The device that makes the sound (a silent recording device unless the host sets one).</summary>
    public IAudioDevice Device
    {
        get => _device;
        set
        {
            if (value is null || value == _device) return;
            _device.StopAll();
            _voices.Clear();
            _device = value;
        }
    }

    /// <summary>Number of voices started here that are still playing.</summary>
    public int ActiveVoiceCount => _voices.Count;

    public void Attach(World world)
    {
        _world = world;
        Mixer = world.Service<AudioMixer>();
        Mixer.Changed += RefreshVolumes;
        world.AddSystem(FramePhase.PostFrame, 1000, this);
    }

    /// <summary>
    /// Plays a clip once at a point, from a free-standing sound object that is switched off when the clip
    /// has ended and used again by a later sound; returns its audio source (null without a clip or a world).
    /// </summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null)
        {
            Log.Error("PlayClipAtPoint without a clip");
            return null;
        }
        if (!World.HasCurrent) return null;
        return World.Current.Service<AudioPlayback>().PlayAt(clip, position, volume);
    }

    private AudioSource PlayAt(AudioClip clip, Vector3 position, float volume)
    {
        // blasts come often in a match; reusing the idle sound objects keeps them from costing an object each
        var world = _world ?? World.Current;
        var slot = -1;
        for (var i = 0; i < _pointSounds.Count; i++)
        {
            if (!_pointSounds[i].Source.SceneObject.IsDestroyed && !_pointSounds[i].Source.SceneObject.ActiveSelf)
            {
                slot = i;
                break;
            }
        }
        AudioSource source;
        if (slot < 0)
        {
            source = world.CreateObject("One shot audio").AddComponent<AudioSource>();
            _pointSounds.Add(new PointSound { Source = source });
            slot = _pointSounds.Count - 1;
        }
        else
        {
            source = _pointSounds[slot].Source;
            source.SceneObject.SetActive(true);
        }
        source.Transform.Position = position;
        source.PlayOneShot(clip, volume);
        _pointSounds[slot] = new PointSound { Source = source, EndsAt = world.Clock.Time + clip.Length + 0.1f };
        return source;
    }

    /// <summary>Starts a voice; <paramref name="volume"/> is before the mixer. Returns the voice id (0 when nothing plays).</summary>
    public int Play(AudioClip clip, float volume, string group, bool loop, AudioSource? owner = null)
    {
        var g = AudioMixer.GroupIndex(group);
        if (g < 0)
        {
            Log.Error($"Unknown audio group \"{group}\"; playing {clip.Name} in \"{AudioMixer.FxGroup}\"");
            g = 0;
        }
        volume = Math.Clamp(float.IsFinite(volume) ? volume : 0f, 0f, 1f);
        var final = Final(volume, g);
        var groupName = AudioMixer.GroupName(g);
        var id = loop ? _device.PlayLoop(clip, final, groupName) : _device.PlayOneShot(clip, final, groupName);
        if (id > 0) _voices.Add(new Voice { Id = id, Volume = volume, Group = g, Owner = owner, Loop = loop });
        return id;
    }

    public void Stop(int voice)
    {
        if (voice <= 0) return;
        _device.Stop(voice);
        for (var i = 0; i < _voices.Count; i++)
        {
            if (_voices[i].Id != voice) continue;
            RemoveAt(i);
            return;
        }
    }

    public bool IsPlaying(int voice) => voice > 0 && _device.IsPlaying(voice);

    /// <summary>Changes the volume (before the mixer) of one voice.</summary>
    public void SetVolume(int voice, float volume)
    {
        for (var i = 0; i < _voices.Count; i++)
        {
            if (_voices[i].Id != voice) continue;
            var v = _voices[i];
            v.Volume = Math.Clamp(volume, 0f, 1f);
            _voices[i] = v;
            _device.SetVolume(v.Id, Final(v.Volume, v.Group));
            return;
        }
    }

    /// <summary>Stops every voice started for a source.</summary>
    public void StopAll(AudioSource owner)
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            if (_voices[i].Owner != owner) continue;
            _device.Stop(_voices[i].Id);
            RemoveAt(i);
        }
    }

    /// <summary>Re-applies the mixer's group factors to every playing voice.</summary>
    public void RefreshVolumes()
    {
        for (var i = 0; i < _voices.Count; i++) _device.SetVolume(_voices[i].Id, Final(_voices[i].Volume, _voices[i].Group));
    }

    public void RunPhase(FramePhase phase)
    {
        _device.Update(_world?.Clock.UnscaledDeltaTime ?? 0f);
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            if (!_device.IsPlaying(_voices[i].Id)) RemoveAt(i);
        }
        var now = _world?.Clock.Time ?? 0f;
        for (var i = _pointSounds.Count - 1; i >= 0; i--)
        {
            var o = _pointSounds[i].Source.SceneObject;
            if (o.IsDestroyed) _pointSounds.RemoveAt(i);
            else if (o.ActiveSelf && now >= _pointSounds[i].EndsAt) o.SetActive(false);
        }
    }

    public void Dispose()
    {
        Mixer.Changed -= RefreshVolumes;
        _device.StopAll();
        _voices.Clear();
        _pointSounds.Clear();
    }

    private float Final(float volume, int group) => Math.Clamp(volume * Mixer.GroupFactor(group), 0f, 1f);

    private void RemoveAt(int i)
    {
        // order does not matter: swap the last one in
        var last = _voices.Count - 1;
        _voices[i] = _voices[last];
        _voices.RemoveAt(last);
    }
}

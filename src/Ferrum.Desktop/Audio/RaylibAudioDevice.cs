using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ferrum.Engine.Audio;
using Ferrum.Engine.Scene;
using Raylib_cs;

namespace Ferrum.Desktop.Audio;

/// <summary>
/// Plays the game's clips through Raylib's sound output. Each clip is uploaded once as a sound;
/// overlapping plays of one clip use sound aliases that share its samples. A looping voice is
/// restarted when its pass ends. When the machine has no sound output the device says so once
/// and then behaves like the silent recording device, so voices still end after their length
/// and the game runs unchanged. Music (a loop in the "music" group) is streamed instead: the
/// sound output's own thread copies it from the clip, wrapping round, so it loops without a gap
/// and plays on while a frame takes long (a level loading).
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Plays of one clip that may sound at once; a further play takes over the oldest.</summary>
    public const int MaxVoicesPerClip = 12;

    private sealed class ClipSounds
    {
        public Sound Master;
        public readonly List<Sound> Aliases = [];

        // which of master + aliases is playing a voice (0 = free), by slot
        public readonly List<int> SlotVoice = [0];

        public Sound Slot(int i) => i == 0 ? Master : Aliases[i - 1];
    }

    private struct Voice
    {
        public ClipSounds Sounds;
        public int Slot;
        public bool Loop;
        public long Started;
    }

    private readonly Dictionary<int, ClipSounds> _clips = [];
    private readonly Dictionary<int, Voice> _voices = [];
    private readonly List<int> _scratch = [];
    private readonly HashSet<int> _unloadable = [];
    private readonly HeadlessAudioDevice? _silent;
    private int _nextVoice;
    private long _playCount;
    private bool _disposed;

    public RaylibAudioDevice()
    {
        // Raylib and the system's sound libraries print many lines about a missing device; one of ours says it
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        using (QuietStandardError.Begin())
        {
            try
            {
                Raylib.InitAudioDevice();
            }
            finally
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            }
        }
        if (Raylib.IsAudioDeviceReady())
        {
            Log.Info("Sound output ready");
            return;
        }
        Log.Info("No sound device was found: the game runs silently");
        _silent = new HeadlessAudioDevice();
    }

    public bool IsAvailable => _silent is null && !_disposed;

    /// <summary>Voices playing now.</summary>
    public int PlayingCount => _silent?.PlayingCount ?? _voices.Count;

    public int PlayOneShot(AudioClip clip, float volume, string group) => Start(clip, volume, group, loop: false);

    public int PlayLoop(AudioClip clip, float volume, string group) => Start(clip, volume, group, loop: true);

    public void Stop(int voice)
    {
        if (_silent is not null)
        {
            _silent.Stop(voice);
            return;
        }
        if (_streamVoices.Remove(voice, out var stream))
        {
            StopStream(stream);
            return;
        }
        if (_disposed || !_voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Sounds.Slot(v.Slot));
        v.Sounds.SlotVoice[v.Slot] = 0;
    }

    public void SetVolume(int voice, float volume)
    {
        if (_silent is not null)
        {
            _silent.SetVolume(voice, volume);
            return;
        }
        if (_disposed) return;
        if (_streamVoices.TryGetValue(voice, out var stream))
        {
            Raylib.SetAudioStreamVolume(_streams[stream].Stream, Math.Clamp(volume, 0f, 1f));
            return;
        }
        if (!_voices.TryGetValue(voice, out var v)) return;
        Raylib.SetSoundVolume(v.Sounds.Slot(v.Slot), Math.Clamp(volume, 0f, 1f));
    }

    public bool IsPlaying(int voice) => _silent?.IsPlaying(voice) ?? (_voices.ContainsKey(voice) || _streamVoices.ContainsKey(voice));

    public void Update(float deltaTime)
    {
        if (_silent is not null)
        {
            _silent.Update(deltaTime);
            // the silent device keeps a record for tests; here nobody reads it
            if (_silent.Played.Count > 256) _silent.ClearRecord();
            return;
        }
        if (_disposed) return;
        // PERF: ids go through a reused list so that voices can be removed while walking
        _scratch.Clear();
        foreach (var id in _voices.Keys) _scratch.Add(id);
        for (var i = 0; i < _scratch.Count; i++)
        {
            var id = _scratch[i];
            var v = _voices[id];
            var sound = v.Sounds.Slot(v.Slot);
            if (Raylib.IsSoundPlaying(sound)) continue;
            if (v.Loop)
            {
                Raylib.PlaySound(sound);
                continue;
            }
            v.Sounds.SlotVoice[v.Slot] = 0;
            _voices.Remove(id);
        }
    }

    public void StopAll()
    {
        if (_silent is not null)
        {
            _silent.StopAll();
            return;
        }
        if (_disposed) return;
        foreach (var v in _voices.Values)
        {
            Raylib.StopSound(v.Sounds.Slot(v.Slot));
            v.Sounds.SlotVoice[v.Slot] = 0;
        }
        _voices.Clear();
        foreach (var stream in _streamVoices.Values) StopStream(stream);
        _streamVoices.Clear();
    }

    public void Dispose()
    {
        if (_disposed) return;
        StopAll();
        _disposed = true;
        if (_silent is not null) return;
        Log.Info($"Sound output closing after {_playCount} sounds");
        foreach (var c in _clips.Values)
        {
            // aliases share the master's samples: they go first
            foreach (var a in c.Aliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(c.Master);
        }
        _clips.Clear();
        for (var i = 0; i < _streams.Length; i++)
        {
            if (_streams[i].Loaded) Raylib.UnloadAudioStream(_streams[i].Stream);
            _streams[i].Loaded = false;
        }
        Raylib.CloseAudioDevice();
    }

    private int Start(AudioClip clip, float volume, string group, bool loop)
    {
        if (_silent is not null) return loop ? _silent.PlayLoop(clip, volume, group) : _silent.PlayOneShot(clip, volume, group);
        if (_disposed || clip.FrameCount == 0) return 0;
        if (loop && group == AudioMixer.MusicGroup && StartStream(clip, volume) is var streamed and > 0) return streamed;
        var sounds = Upload(clip);
        if (sounds is null) return 0;
        var slot = FreeSlot(sounds);
        var sound = sounds.Slot(slot);
        var id = ++_nextVoice;
        sounds.SlotVoice[slot] = id;
        _voices[id] = new Voice { Sounds = sounds, Slot = slot, Loop = loop, Started = ++_playCount };
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
        return id;
    }

    private int FreeSlot(ClipSounds sounds)
    {
        for (var i = 0; i < sounds.SlotVoice.Count; i++)
        {
            if (sounds.SlotVoice[i] == 0) return i;
        }
        if (sounds.SlotVoice.Count < MaxVoicesPerClip)
        {
            sounds.Aliases.Add(Raylib.LoadSoundAlias(sounds.Master));
            sounds.SlotVoice.Add(0);
            return sounds.SlotVoice.Count - 1;
        }
        // every slot is busy: the play that started first makes way
        var oldest = 0;
        var oldestStart = long.MaxValue;
        for (var i = 0; i < sounds.SlotVoice.Count; i++)
        {
            var started = _voices[sounds.SlotVoice[i]].Started;
            if (started >= oldestStart) continue;
            oldestStart = started;
            oldest = i;
        }
        Stop(sounds.SlotVoice[oldest]);
        return oldest;
    }

    private unsafe ClipSounds? Upload(AudioClip clip)
    {
        if (_clips.TryGetValue(clip.Id, out var known)) return known;
        if (_unloadable.Contains(clip.Id)) return null;
        Sound master;
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                // the first field is the number of frames, whatever its name says
                SampleCount = (uint)clip.FrameCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            // Raylib copies (and converts) the samples into its own buffer
            master = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(master))
        {
            _unloadable.Add(clip.Id);
            Log.Error($"The sound {clip.Name} could not be loaded; it stays silent");
            return null;
        }
        var sounds = new ClipSounds { Master = master };
        _clips[clip.Id] = sounds;
        return sounds;
    }

    // ---------------------------------------------------------------- streamed music

    private sealed class MusicStream
    {
        public AudioStream Stream;
        public bool Loaded;
        public int SampleRate;
        public int Channels;

        // read by the sound output's thread: the samples playing (null: silence) and where it is in them
        public volatile float[]? Samples;
        public int Position;
    }

    // music streams that may sound at once: one fading out while the next fades in
    private static readonly MusicStream[] _streams = [new(), new()];
    private readonly Dictionary<int, int> _streamVoices = [];

    private unsafe int StartStream(AudioClip clip, float volume)
    {
        var slot = -1;
        for (var i = 0; i < _streams.Length && slot < 0; i++)
        {
            if (!_streamVoices.ContainsValue(i)) slot = i;
        }
        if (slot < 0) return 0;
        var s = _streams[slot];
        if (!s.Loaded || s.SampleRate != clip.SampleRate || s.Channels != clip.Channels)
        {
            if (s.Loaded) Raylib.UnloadAudioStream(s.Stream);
            s.Stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, (uint)clip.Channels);
            s.Loaded = Raylib.IsAudioStreamValid(s.Stream);
            if (!s.Loaded) return 0;
            s.SampleRate = clip.SampleRate;
            s.Channels = clip.Channels;
            if (slot == 0) Raylib.SetAudioStreamCallback(s.Stream, &FillFirst);
            else Raylib.SetAudioStreamCallback(s.Stream, &FillSecond);
        }
        s.Position = 0;
        s.Samples = clip.Samples;
        Raylib.SetAudioStreamVolume(s.Stream, Math.Clamp(volume, 0f, 1f));
        Raylib.PlayAudioStream(s.Stream);
        var id = ++_nextVoice;
        _streamVoices[id] = slot;
        _playCount++;
        return id;
    }

    private static void StopStream(int slot)
    {
        var s = _streams[slot];
        if (!s.Loaded) return;
        Raylib.StopAudioStream(s.Stream);
        s.Samples = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void FillFirst(void* buffer, uint frames) => Fill(_streams[0], (float*)buffer, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void FillSecond(void* buffer, uint frames) => Fill(_streams[1], (float*)buffer, frames);

    // on the sound output's thread: copy the next frames, going round to the start at the end
    private static unsafe void Fill(MusicStream stream, float* buffer, uint frames)
    {
        var wanted = (int)frames * Math.Max(1, stream.Channels);
        var samples = stream.Samples;
        if (samples is null || samples.Length == 0)
        {
            new Span<float>(buffer, wanted).Clear();
            return;
        }
        var position = stream.Position % samples.Length;
        var written = 0;
        while (written < wanted)
        {
            var run = Math.Min(wanted - written, samples.Length - position);
            samples.AsSpan(position, run).CopyTo(new Span<float>(buffer + written, run));
            written += run;
            position = (position + run) % samples.Length;
        }
        stream.Position = position;
    }
}

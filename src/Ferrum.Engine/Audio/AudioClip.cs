using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Audio;

/// <summary>
/// A sound in memory: 32-bit float PCM samples in -1..1, mono or stereo interleaved (left,
/// right), at a sample rate. Clips are made by code (see <see cref="Synth"/>) or loaded as resources.
/// </summary>
public sealed class AudioClip
{
    private static int _nextId;

    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        Name = name;
        Id = Interlocked.Increment(ref _nextId);
        if (sampleRate <= 0)
        {
            Log.Error($"Audio clip {name}: sample rate {sampleRate} is not positive; using {Synth.DefaultSampleRate}");
            sampleRate = Synth.DefaultSampleRate;
        }
        if (channels is not (1 or 2))
        {
            Log.Error($"Audio clip {name}: {channels} channels are not supported; reading it as mono");
            channels = 1;
        }
        Samples = samples ?? [];
        SampleRate = sampleRate;
        Channels = channels;
        if (Samples.Length % channels != 0) Log.Error($"Audio clip {name}: {Samples.Length} samples do not make whole stereo frames; the last one is ignored");
    }

    public string Name { get; }

    /// <summary>A number unique to this clip for the run (devices key their caches by it).</summary>
    public int Id { get; }

    /// <summary>The samples, interleaved when stereo.</summary>
    public float[] Samples { get; }

    public int SampleRate { get; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    /// <summary>Number of sample frames (one sample per channel each).</summary>
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => FrameCount / (float)SampleRate;

    public override string ToString() => $"AudioClip {Name} ({Length:0.###} s)";
}

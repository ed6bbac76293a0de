using System.Diagnostics;
using Ferrum.Desktop.Audio;
using Ferrum.Engine.Audio;
using Ferrum.Engine.Scene;
using Xunit;

namespace Ferrum.Desktop.Tests;

/// <summary>
/// The window's sound device, on whatever this machine has: a real output plays the clips, a
/// machine without one (the usual test machine) says so once and keeps time silently. Either way
/// voices start, end after their clip and stop when told.
/// </summary>
public sealed class RaylibAudioDeviceTests
{
    private static readonly AudioClip _blip = Synth.Tone("blip", Waveform.Sine, 880f, 0.08f, Envelope.Pluck(0.06f));

    /// <summary>Updates the device like the frame loop does, until the condition holds or two seconds pass.</summary>
    private static bool RunUntil(RaylibAudioDevice device, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        while (clock.Elapsed.TotalSeconds < 2.0)
        {
            var now = clock.Elapsed.TotalSeconds;
            device.Update((float)(now - last));
            last = now;
            if (condition()) return true;
            Thread.Sleep(10);
        }
        return false;
    }

    [Fact]
    public void Voices_start_end_after_their_clip_and_loops_play_until_stopped_with_or_without_a_sound_card()
    {
        using var capture = Log.Capture();
        using var device = new RaylibAudioDevice();
        var lines = capture.Lines.Count(l => l.Text.Contains("sound", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(1, lines);
        // with or without a sound card the line is information: running silently is handled as designed
        Assert.Equal(0, capture.ErrorCount);

        var once = device.PlayOneShot(_blip, 0.5f, AudioMixer.FxGroup);
        var loop = device.PlayLoop(_blip, 0.5f, AudioMixer.FxGroup);
        Assert.True(once > 0 && loop > 0 && once != loop);
        Assert.True(device.IsPlaying(once) && device.IsPlaying(loop));

        Assert.True(RunUntil(device, () => !device.IsPlaying(once)), "the one-shot never ended");
        // well past several lengths of the clip the loop still sounds
        var clock = Stopwatch.StartNew();
        RunUntil(device, () => clock.Elapsed.TotalSeconds > 0.4);
        Assert.True(device.IsPlaying(loop));
        device.SetVolume(loop, 0.2f);
        device.Stop(loop);
        Assert.False(device.IsPlaying(loop));
        Assert.Equal(0, device.PlayingCount);
    }

    [Fact]
    public void Many_overlapping_plays_of_one_clip_keep_a_bounded_number_of_voices()
    {
        using var device = new RaylibAudioDevice();
        var voices = new List<int>();
        for (var i = 0; i < 40; i++) voices.Add(device.PlayLoop(_blip, 0.1f, AudioMixer.FxGroup));
        Assert.All(voices, static v => Assert.True(v > 0));
        if (device.IsAvailable) Assert.Equal(RaylibAudioDevice.MaxVoicesPerClip, device.PlayingCount);
        // the newest plays are the ones still sounding
        Assert.True(device.IsPlaying(voices[^1]));
        device.StopAll();
        Assert.Equal(0, device.PlayingCount);
        // a closed device takes further calls quietly and reports no output
        device.Dispose();
        device.PlayOneShot(_blip, 1f, AudioMixer.FxGroup);
        device.Update(0.1f);
        device.StopAll();
        Assert.False(device.IsAvailable);
    }
}

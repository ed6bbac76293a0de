/*
 * Checks sound playback through a device that records instead of sounding: AudioSource and the
 * static PlayClipAtPoint send plays through the world's AudioPlayback, and the device keeps clip,
 * group, loop flag and volume. The mixer's decibel parameters scale those volumes per group, for
 * new plays and for voices already sounding. The AudioTests constructor has to put the headless
 * device into the playback service before a source plays, since the assertions read that device.
 * Sounds end because the host's clock is stepped, not through waiting. SynthTests need no world
 * and look at generated samples directly.
 */
using System.Numerics;
using Ferrum.Engine.Audio;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Scene;
using Xunit;

namespace Ferrum.Engine.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly HeadlessAudioDevice _device = new();
    private readonly AudioMixer _mixer;
    private readonly AudioSource _source;
    /// <summary>
    /// Lasts 0.25 s against 0.5 s for the flame clip. The steps in the tests below are fitted to
    /// these two lengths, so changing either one shifts when a sound must have ended.
    /// </summary>
    private readonly AudioClip _shot = Synth.Tone("shot", Waveform.Square, 220f, 0.25f, Envelope.Pluck(0.2f));
    private readonly AudioClip _flame = Synth.Tone("flame", Waveform.Noise, 2000f, 0.5f, Envelope.Flat);

    public AudioTests()
    {
        var playback = _host.World.Service<AudioPlayback>();
        playback.Device = _device;
        _mixer = _host.World.Service<AudioMixer>();
        _source = _host.World.CreateObject("Root").AddComponent<AudioSource>();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_headless_device_records_a_one_shot_with_its_volume_and_the_mixer_parameter_changes_it()
    {
        _source.Volume = 0.8f;
        _source.PlayOneShot(_shot, 0.5f);
        var first = Assert.Single(_device.Played);
        Assert.Same(_shot, first.Clip);
        // Source volume times one-shot scale: 0.8 * 0.5 = 0.4.
        Assert.Equal(0.4f, first.Volume, 5);
        Assert.Equal("fx", first.Group);
        Assert.False(first.Loop);

        Assert.True(_mixer.SetFloat("fx_volume", -6.0206f));
        // -6.0206 dB is a factor of 10^(-6.0206 / 20) = 0.5, so the voice started before the
        // change drops from 0.4 to 0.2 while it sounds.
        Assert.Equal(0.2f, _device.VolumeOf(first.Voice), 3);
        _source.PlayOneShot(_shot, 0.5f);
        Assert.Equal(0.2f, _device.Played[1].Volume, 3);

        // the music parameter leaves effects alone
        Assert.True(_mixer.SetFloat("music_volume", -80f));
        _source.PlayOneShot(_shot, 0.5f);
        Assert.Equal(0.2f, _device.Played[2].Volume, 3);

        Assert.True(_mixer.SetFloat("fx_volume", -80f));
        _source.PlayOneShot(_shot);
        // Compared without a tolerance: at -80 dB the factor has to be exactly 0, where the plain
        // formula would give 0.0001.
        Assert.Equal(0f, _device.Played[3].Volume);
        Assert.True(_mixer.GetFloat("fx_volume", out var db));
        Assert.Equal(-80f, db);
    }

    /// <summary>
    /// A factor is 10^(dB / 20), so -20 gives 0.1 and -40 gives 0.01. The clamp runs first: -200 is
    /// converted as SilenceDecibels, and the last row passes only while the upper limit is at least
    /// about 6.02.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-40f, 0.01f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    [InlineData(6.0206f, 2f)]
    public void Decibels_turn_into_volume_factors(float decibels, float factor) =>
        Assert.Equal(factor, AudioMixer.ToFactor(Math.Clamp(decibels, AudioMixer.SilenceDecibels, AudioMixer.MaxDecibels)), 3);

    [Fact]
    public void Music_sources_follow_the_music_parameter_while_they_play()
    {
        var music = _host.World.CreateObject("music").AddComponent<AudioSource>();
        music.OutputGroup = "music";
        music.Clip = _flame;
        music.Loop = true;
        music.Volume = 0.5f;
        music.Play();
        var voice = _device.Played[0].Voice;
        Assert.Equal("music", _device.Played[0].Group);

        _mixer.SetFloat("music_volume", -20f);
        // 0.5 * 0.1 = 0.05 here, and 1 * 0.1 after the source volume is raised: both inputs reach
        // a sounding voice without a restart.
        Assert.Equal(0.05f, _device.VolumeOf(voice), 4);
        music.Volume = 1f;
        Assert.Equal(0.1f, _device.VolumeOf(voice), 4);
        _mixer.SetFloat("fx_volume", -80f);
        Assert.Equal(0.1f, _device.VolumeOf(voice), 4);
    }

    [Fact]
    public void A_looping_clip_plays_until_stopped_and_a_one_shot_ends_with_its_clip()
    {
        _source.Clip = _flame;
        _source.Loop = true;
        _source.Play();
        _source.PlayOneShot(_shot);
        Assert.True(_source.IsPlaying);
        Assert.True(_device.Played[0].Loop);

        // Two seconds outlast the 0.25 s one-shot and several rounds of the 0.5 s clip, so the one
        // voice left must be the loop.
        _host.StepSeconds(2f);
        Assert.True(_source.IsPlaying);
        Assert.Equal(1, _device.PlayingCount);
        Assert.Equal(1, _host.World.Service<AudioPlayback>().ActiveVoiceCount);

        _source.Stop();
        Assert.False(_source.IsPlaying);
        Assert.Equal(0, _device.PlayingCount);

        _source.Loop = false;
        _source.Play();
        // Without the loop the clip ends at 0.5 s: 0.4 s is still inside it, and the further 0.2 s
        // goes past the end.
        _host.StepSeconds(0.4f);
        Assert.True(_source.IsPlaying);
        _host.StepSeconds(0.2f);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void Disabling_a_source_silences_it_and_a_disabled_source_plays_nothing()
    {
        _source.Clip = _flame;
        _source.Loop = true;
        _source.Play();
        _source.PlayOneShot(_shot);
        _source.Enabled = false;
        Assert.Equal(0, _device.PlayingCount);
        Assert.False(_source.IsPlaying);

        _source.PlayOneShot(_shot);
        _source.Play();
        // The two plays made before disabling are the whole count; the two calls after it never
        // reached the device.
        Assert.Equal(2, _device.TotalPlayed);
    }

    [Fact]
    public void A_clip_played_at_a_point_gets_a_sound_object_that_is_switched_off_after_the_clip_and_reused()
    {
        var at = new Vector3(3f, 1f, -2f);
        // The call names no world, so it depends on the current world of this thread, which is the
        // host's.
        var source = AudioPlayback.PlayClipAtPoint(_shot, at, 0.7f);
        Assert.NotNull(source);
        Assert.Equal(at, source.Transform.Position);
        Assert.Equal(0.7f, Assert.Single(_device.Played).Volume, 5);

        // a second sound while the first still plays needs an object of its own
        var overlapping = AudioPlayback.PlayClipAtPoint(_shot, Vector3.Zero);
        Assert.NotNull(overlapping);
        Assert.NotSame(source, overlapping);
        Assert.True(source.SceneObject.ActiveSelf);

        // The extra 0.2 s leaves some frames after the clip's end in which the objects can be
        // switched off.
        _host.StepSeconds(_shot.Length + 0.2f);
        Assert.False(source.SceneObject.ActiveSelf);
        Assert.False(overlapping.SceneObject.ActiveSelf);

        // a later sound takes an idle object, placed where the new sound is, without making a new one
        var later = new Vector3(-5f, 0f, 4f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var again = AudioPlayback.PlayClipAtPoint(_shot, later);
        // Bytes are counted for this thread alone, so tests running side by side do not disturb
        // the result. The device's own record of the play falls inside the measured stretch too.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(source, again);
        Assert.True(again!.SceneObject.ActiveSelf);
        Assert.Equal(later, again.Transform.Position);
        Assert.Equal(3, _device.Played.Count);
    }

    [Fact]
    public void Bad_names_and_missing_clips_log_one_line_and_change_nothing()
    {
        using var cap = Log.Capture();
        Assert.False(_mixer.SetFloat("master_volume", -10f));
        Assert.False(_mixer.GetFloat("master_volume", out _));
        // An unknown group is refused and the earlier value stays, here the default fx.
        _source.OutputGroup = "voice";
        Assert.Equal("fx", _source.OutputGroup);
        _source.PlayOneShot(null);
        _source.Play();
        Assert.Null(AudioPlayback.PlayClipAtPoint(null, Vector3.Zero));
        Assert.Equal(5, cap.ErrorCount);
        Assert.Empty(_device.Played);
    }

    [Fact]
    public void Playing_sounds_allocates_nothing_once_warm()
    {
        _source.PlayOneShot(_shot);
        _host.Step(30);
        // warm up: the record list and the voice tables grow to their working size once
        for (var i = 0; i < 200; i++)
        {
            _source.PlayOneShot(_shot, 0.5f);
            // The phase is run by hand after each play, so the playback does its end-of-frame work
            // without the rest of a host frame entering the measurement.
            _host.World.Service<AudioPlayback>().RunPhase(FramePhase.PostFrame);
        }
        Assert.Equal(0, SteadyAllocation.Of(() =>
        {
            // The warm-up left more than 200 records in the list without clearing it. Each
            // measured run clears and adds 200, which fits as long as ClearRecord keeps the list's
            // capacity.
            _device.ClearRecord();
            for (var i = 0; i < 200; i++)
            {
                _source.PlayOneShot(_shot, 0.5f);
                _host.World.Service<AudioPlayback>().RunPhase(FramePhase.PostFrame);
            }
        }));
    }
}

public sealed class SynthTests
{
    [Fact]
    public void A_tone_has_its_length_pitch_and_envelope()
    {
        var tone = Synth.Tone("a", Waveform.Sine, 440f, 1f, Envelope.Flat, 0.5f, sampleRate: 22050);
        Assert.Equal(22050, tone.FrameCount);
        Assert.Equal(1f, tone.Length, 3);
        var crossings = 0;
        for (var i = 1; i < tone.Samples.Length; i++)
        {
            // Zero counts as non-negative, so passing through a sample of exactly 0 adds one
            // crossing and not two.
            if ((tone.Samples[i - 1] < 0f) != (tone.Samples[i] < 0f)) crossings++;
        }
        // A 440 Hz sine changes sign twice in each period, about 880 times in one second; the
        // range allows for where the first and last crossings fall.
        Assert.InRange(crossings, 875, 885);
        Assert.InRange(tone.Samples.Max(), 0.49f, 0.5f);
        Assert.Equal(0f, tone.Samples[0], 3);

        var pluck = Synth.Tone("p", Waveform.Square, 200f, 0.5f, Envelope.Pluck(0.1f));
        Assert.Equal(0f, pluck.Samples[^1]);
        Assert.True(MathF.Abs(pluck.Samples[200]) > 0.5f);
    }

    [Fact]
    public void The_click_is_short_loud_enough_and_never_clips()
    {
        var click = Synth.Click();
        Assert.InRange(click.Length, 0.05f, 0.1f);
        Assert.All(click.Samples, s => Assert.InRange(s, -1f, 1f));
        Assert.True(click.Samples.Max(MathF.Abs) > 0.3f);
    }

    [Fact]
    public void Stereo_clips_count_frames_not_samples()
    {
        var clip = new AudioClip("st", new float[44100], 22050, channels: 2);
        // 44100 values in two channels make 22050 frames, which last 1 s at 22050 per second.
        // Counting single values would give 2 s.
        Assert.Equal(22050, clip.FrameCount);
        Assert.Equal(1f, clip.Length);
    }
}

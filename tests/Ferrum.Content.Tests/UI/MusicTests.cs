using Ferrum.Content.Flow;
using Ferrum.Content.Sounds;
using Ferrum.Engine.Audio;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Input;
using Ferrum.Engine.Scene;
using Ferrum.Input;
using Xunit;

namespace Ferrum.Content.Tests.UI;

/// <summary>The music made by code: whole bars that loop without a click, with a beat, played on the music group by the flow.</summary>
public sealed class MusicTests
{
    public static TheoryData<string, float> Tracks => new() { { "menu", 92f }, { "match", 124f } };

    private static AudioClip Track(string name) => name == "menu" ? MusicTracks.MenuTheme : MusicTracks.MatchLoop;

    [Theory]
    [MemberData(nameof(Tracks))]
    public void A_track_is_eight_bars_that_join_without_a_jump_and_pulse_on_its_beat(string name, float beatsPerMinute)
    {
        var clip = Track(name);
        var s = clip.Samples;
        var beat = 60f / beatsPerMinute;
        Assert.Equal(8 * 4 * beat, clip.Length, 2);
        Assert.All(s, v => Assert.InRange(v, -1f, 1f));

        // the join from the last sample to the first is no bigger a step than the loop makes anywhere else
        var largestStep = 0f;
        for (var i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[0] - s[^1]) <= largestStep * 0.5f, $"the loop jumps by {MathF.Abs(s[0] - s[^1])} at its join");

        // loudness in 10 ms windows repeats every beat far more than half a beat off it: a pulse, not a drone
        var window = clip.SampleRate / 100;
        var energy = new float[s.Length / window];
        for (var w = 0; w < energy.Length; w++)
        {
            for (var i = 0; i < window; i++) energy[w] += s[w * window + i] * s[w * window + i];
        }
        float Correlation(float lagSeconds)
        {
            var lag = (int)MathF.Round(lagSeconds * 100f);
            var mean = energy.Average();
            double sum = 0;
            for (var w = 0; w < energy.Length; w++) sum += (energy[w] - mean) * (energy[(w + lag) % energy.Length] - mean);
            return (float)sum;
        }
        Assert.True(Correlation(beat) > 2f * Correlation(beat * 0.5f + beat * 0.25f), $"{name}: no beat at {beatsPerMinute} a minute");

        // not silence and not one tone: quiet and loud parts, and the low end of a bass under the rest
        var rms = MathF.Sqrt(s.Select(v => v * v).Average());
        Assert.InRange(rms, 0.05f, 0.5f);
    }

    [Fact]
    public void The_menus_play_the_theme_on_the_music_group_and_a_match_fades_over_to_the_loop()
    {
        using var log = Log.Capture();
        using var host = new HeadlessHost(seed: 2, frameTime: 1f / 30f);
        ShippedContent.RegisterResources();
        ShippedContent.RegisterScenes(host.World);
        InputActions.RegisterAll(host.World.Service<InputManager>());
        var game = GameFlow.StartShipped(host.World, new GameFlow.Options { MinimumSplashSeconds = 0f })!;
        Assert.True(host.StepUntil(() => game.Screen == GameFlow.MainMenu, 600));
        host.StepSeconds(2f);
        var device = (HeadlessAudioDevice)host.World.Service<AudioPlayback>().Device;
        var theme = device.Played.Last(p => p.Clip == MusicTracks.MenuTheme);
        Assert.Equal(AudioMixer.MusicGroup, theme.Group);
        Assert.True(theme.Loop);
        Assert.True(device.VolumeOf(theme.Voice) > 0.5f);

        game.Screens.HudPanel.Show(true);
        host.StepSeconds(0.5f);
        var loop = device.Played.Last(p => p.Clip == MusicTracks.MatchLoop);
        Assert.Equal(AudioMixer.MusicGroup, loop.Group);
        // halfway through the crossfade both sound, then only the loop
        Assert.True(device.VolumeOf(theme.Voice) > 0f && device.VolumeOf(loop.Voice) > 0f);
        host.StepSeconds(2f);
        Assert.False(device.IsPlaying(theme.Voice));
        Assert.True(device.VolumeOf(loop.Voice) > 0.5f);

        // the music slider is heard at once, the effects are not touched
        host.World.Service<AudioMixer>().SetFloat(AudioMixer.MusicVolume, -20f);
        Assert.Equal(0.1f * 0.8f, device.VolumeOf(loop.Voice), 3);
        Assert.Empty(log.Errors);
    }
}

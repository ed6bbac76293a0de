using System.Globalization;
using Ferrum.Desktop.Recording;
using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;
using Xunit;
using Xunit.Abstractions;

namespace Ferrum.Desktop.Tests.Recording;

/// <summary>
/// The recorder's encoding through the system's ffmpeg, fed pictures made in the test: the file
/// ffprobe reads, its thumbnails, and what a killed encoder, a missing ffmpeg or a folder that
/// cannot be written leave behind. The test command installs ffmpeg and asks for these tests to
/// run (FERRUM_REQUIRE_FFMPEG=1); without it they say they were skipped.
/// </summary>
[Collection(RunsAlone.Name)]
public sealed class RecordingTests(ITestOutputHelper output) : IDisposable
{
    private const int SourceWidth = 320;
    private const int SourceHeight = 180;

    private readonly string _folder = Directory.CreateTempSubdirectory("ferrum-recording-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private FfmpegTools? Tools()
    {
        var tools = FfmpegTools.Probe(Environment.GetEnvironmentVariable("PATH"), out var reason);
        if (tools is not null) return tools;
        Assert.True(Environment.GetEnvironmentVariable("FERRUM_REQUIRE_FFMPEG") != "1", $"ffmpeg is required here but {reason}");
        output.WriteLine($"SKIPPED: {reason}");
        return null;
    }

    /// <summary>A picture as the window gives it (bottom row first) whose red level tells its number.</summary>
    private static void Paint(CapturedFrame frame, int number)
    {
        frame.Prepare(SourceWidth, SourceHeight);
        var pixels = frame.Pixels;
        for (var y = 0; y < SourceHeight; y++)
        {
            for (var x = 0; x < SourceWidth; x++)
            {
                var i = (y * SourceWidth + x) * 4;
                pixels[i] = (byte)(number * 5);
                // the top half of the picture (the last rows read back) is green, the bottom half blue
                pixels[i + 1] = (byte)(y >= SourceHeight / 2 ? 200 : 0);
                pixels[i + 2] = (byte)(y >= SourceHeight / 2 ? 0 : 200);
                pixels[i + 3] = 255;
            }
        }
    }

    /// <summary>Hands pictures to the encoder the way the capture does, waiting when it is behind instead of dropping.</summary>
    private static void Feed(VideoEncoder encoder, int count, int lastRepeats = 1)
    {
        for (var n = 0; n < count; n++)
        {
            CapturedFrame? frame;
            while ((frame = encoder.Rent()) is null)
            {
                if (encoder.Failure is not null) return;
                Thread.Sleep(2);
            }
            Paint(frame, n);
            frame.Repeats = n == count - 1 ? lastRepeats : 1;
            Assert.True(encoder.TrySubmit(frame) || encoder.Failure is not null);
        }
    }

    private static string Probe(FfmpegTools tools, string file) =>
        FfmpegTools.RunForOutput(tools.Ffprobe, ["-v", "error", "-count_frames", "-select_streams", "v:0", "-show_entries", "stream=codec_name,width,height,nb_read_frames", "-of", "csv=p=0", file], TimeSpan.FromSeconds(30), out var error)?.Trim()
        ?? $"ffprobe failed: {error}";

    [Fact]
    public async Task A_recording_is_a_video_ffprobe_reads_with_every_frame_at_half_size_and_eight_thumbnails_in_order()
    {
        if (Tools() is not { } tools) return;
        var (width, height) = FrameScaler.ReducedSize(SourceWidth, SourceHeight, DesktopRecorder.SizeScale);
        var final = Path.Combine(_folder, "clip" + tools.Codec.Extension);
        using var encoder = VideoEncoder.Start(tools, final, width, height, DesktopRecorder.FramesPerSecond, out var error);
        Assert.True(encoder is not null, error);

        // 40 pictures, the last one standing for 5 frames of video (a slow frame of the game)
        Feed(encoder, 40, lastRepeats: 5);
        var result = await encoder.FinishAsync().WaitAsync(TimeSpan.FromSeconds(60));

        Assert.True(result.Succeeded, result.Error);
        Assert.Equal(final, result.Path);
        Assert.False(File.Exists(final + VideoEncoder.PartExtension));
        var probed = Probe(tools, final);
        output.WriteLine($"ffprobe: {probed}");
        Assert.Equal(string.Create(CultureInfo.InvariantCulture, $"{tools.Codec.StreamName},{width},{height},44"), probed);
        Assert.Equal(44, result.Frames);
        Assert.Equal(44.0 / 30.0, result.Length.TotalSeconds, 3);

        Assert.Equal(8, result.Thumbnails.Count);
        var reds = result.Thumbnails.Select(t => (int)t.Pixels[(t.Height / 4 * t.Width + t.Width / 2) * 4]).ToList();
        output.WriteLine($"thumbnail reds: {string.Join(", ", reds)}");
        // spread from the first picture to the last, in order
        Assert.Equal(0, reds[0]);
        Assert.True(reds[^1] >= 35 * 5, $"the last thumbnail is of picture {reds[^1] / 5}");
        Assert.Equal(reds.OrderBy(r => r), reds);
        // the picture is the right way up: green at the top, blue at the bottom
        var first = result.Thumbnails[0];
        Assert.True(first.Pixels[(first.Width * 2 + 5) * 4 + 1] > 150, "the top of the thumbnail is not green");
        Assert.True(first.Pixels[((first.Height - 3) * first.Width + 5) * 4 + 2] > 150, "the bottom of the thumbnail is not blue");
    }

    [Fact]
    public async Task A_killed_encoder_leaves_no_file_under_the_final_name_nor_a_half_file()
    {
        if (Tools() is not { } tools) return;
        var final = Path.Combine(_folder, "killed" + tools.Codec.Extension);
        using var encoder = VideoEncoder.Start(tools, final, 160, 90, 30, out var error);
        Assert.True(encoder is not null, error);
        Feed(encoder, 10);

        encoder.Process.Kill();
        encoder.Process.WaitForExit();
        Feed(encoder, 20);
        var result = await encoder.FinishAsync().WaitAsync(TimeSpan.FromSeconds(60));

        Assert.False(result.Succeeded);
        Assert.Contains("the encoder", result.Error, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(_folder));
    }

    private DesktopRecorder Recorder(MainThreadQueue queue, string? path) =>
        new(Path.Combine(_folder, "data"), queue, notices: null, () => path, () => (SourceWidth, SourceHeight));

    private static async Task WaitForProbe(DesktopRecorder recorder, MainThreadQueue queue)
    {
        await recorder.BeginProbe().WaitAsync(TimeSpan.FromSeconds(30));
        queue.Drain();
        Assert.True(recorder.HasLookedForTools);
    }

    [Fact]
    public async Task Without_ffmpeg_on_the_path_the_recorder_says_it_is_not_ready_and_does_not_start()
    {
        var queue = new MainThreadQueue();
        using var recorder = Recorder(queue, Path.Combine(_folder, "empty-bin"));
        var told = new List<bool>();
        recorder.ReadyForRecordingChanged += told.Add;
        using var log = Log.Capture();

        await WaitForProbe(recorder, queue);
        recorder.StartRecording();

        Assert.Equal([false], told);
        Assert.False(recorder.IsReadyForRecording);
        Assert.False(recorder.IsRecording);
        Assert.Contains(log.Infos, l => l.StartsWith("Recording is not available: ffmpeg was not found on the PATH", StringComparison.Ordinal));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public async Task A_recordings_folder_that_cannot_be_written_stops_the_start_with_one_clear_line()
    {
        if (Tools() is null) return;
        var queue = new MainThreadQueue();
        using var recorder = Recorder(queue, Environment.GetEnvironmentVariable("PATH"));
        await WaitForProbe(recorder, queue);
        Assert.True(recorder.IsReadyForRecording);
        // a file where the folder should be: nothing can be made in it, even by root
        Directory.CreateDirectory(Path.GetDirectoryName(recorder.Folder)!);
        File.WriteAllText(recorder.Folder, "in the way");
        using var log = Log.Capture();

        recorder.StartRecording();

        Assert.False(recorder.IsRecording);
        var line = Assert.Single(log.Errors);
        Assert.StartsWith($"Recording could not start: the recordings folder {recorder.Folder} cannot be written", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_match_in_the_window_recorded_from_its_start_leaves_a_half_size_video_and_says_so()
    {
        if (Tools() is not { } tools || !DesktopProcess.HasDisplay(output)) return;
        var data = Path.Combine(_folder, "data");

        var (exit, log) = DesktopProcess.Run(_folder, output, TimeSpan.FromMinutes(3), [],
            "--quick-match", "dm", "--bots", "3", "--autoplay", "--record", "--frames", "150", "--data-dir", data, "--seed", "5");

        Assert.True(exit == 0, $"exit code {exit}\n{log}");
        var video = Assert.Single(Directory.GetFiles(Path.Combine(data, DesktopRecorder.FolderName)));
        Assert.Contains($"Recording saved to {video}", log);
        Assert.DoesNotContain("ERROR", log.Split('\n').Where(l => l.Contains("ecord", StringComparison.Ordinal)));
        var probed = Probe(tools, video).Split(',');
        // the window opens at 1280 x 720, the video is half of it
        Assert.Equal([tools.Codec.StreamName, "640", "360"], probed[..3]);
        Assert.True(int.Parse(probed[3], CultureInfo.InvariantCulture) > 10, $"only {probed[3]} frames");
    }
}

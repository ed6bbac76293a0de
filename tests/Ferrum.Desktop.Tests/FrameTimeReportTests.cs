using System.Text.RegularExpressions;
using Xunit;

namespace Ferrum.Desktop.Tests;

/// <summary>How --fps-report counts frames: the first ones left out, recorded frames told apart, the frames a recording starts or stops in on neither side.</summary>
public sealed class FrameTimeReportTests
{
    // each letter a frame that ended: r recorded, o not; the first two are left out
    [Theory]
    [InlineData("oooooo", 4, null, null)]
    [InlineData("rrrrrr", 4, null, null)]
    [InlineData("ooooorrrroo", 9, 3, 4)]
    [InlineData("oororororo", 8, null, null)]
    [InlineData("rrooorrr", 6, 2, 2)]
    public void Frames_drawn_while_recording_are_counted_apart_and_the_switching_frames_on_neither_side(string frames, int all, int? recording, int? notRecording)
    {
        var report = new FrameTimeReport(skipFrames: 2);
        // the first call starts the clock; every later one ends a frame
        report.FrameStarted();
        foreach (var frame in frames) report.FrameStarted(recording: frame == 'r');
        report.Finished();

        var text = report.Describe();
        Assert.Equal(all, report.Count);
        Assert.Matches($@"^Frame time over {all} frames \(first 2 left out\): min [0-9.]+ ms, median .*; processor [0-9.]+ ms a frame", text);
        var lines = text.Split('\n');
        if (recording is null)
        {
            Assert.Single(lines);
            return;
        }
        Assert.Equal(3, lines.Length);
        Assert.Equal(recording, Count(lines[1], "Frame time while recording"));
        Assert.Equal(notRecording, Count(lines[2], "Frame time while not recording"));
    }

    [Fact]
    public void A_run_shorter_than_the_frames_left_out_says_so()
    {
        var report = new FrameTimeReport(skipFrames: 60);
        for (var i = 0; i < 10; i++) report.FrameStarted();
        Assert.Equal("Frame time: too few frames to measure (the first 60 are left out)", report.Describe());
    }

    private static int? Count(string line, string heading)
    {
        var match = Regex.Match(line, "^" + heading + @", (\d+) frames: min");
        Assert.True(match.Success, line);
        return int.Parse(match.Groups[1].Value);
    }
}

using System.Diagnostics;
using System.Globalization;

namespace Ferrum.Desktop;

/// <summary>
/// Measures the time of every frame of the run (start of one loop pass to the start of the next,
/// buffer swap included) and says at the end how long frames took: the fastest, the median and
/// the 95th percentile, after leaving out the first frames while the level loads; and how much
/// processor time the whole process (the software rasteriser's threads included) spent per frame,
/// a figure that moves less than the frame times when other programs load the machine. Frames drawn
/// while a recording ran are also told apart from the others, so a run that records part of the
/// time compares the two under the same conditions.
/// </summary>
internal sealed class FrameTimeReport
{
    private readonly List<double> _all = new(1 << 16);
    private readonly List<double> _recording = new(1 << 16);
    private readonly List<double> _notRecording = new(1 << 16);
    private readonly Stopwatch _clock = new();
    private readonly int _skip;
    private int _seen;
    private bool _wasRecording;
    private TimeSpan _processorAtStart;
    private TimeSpan _processorNow;

    /// <param name="skipFrames">Frames at the start left out (loading, first uploads).</param>
    public FrameTimeReport(int skipFrames) => _skip = skipFrames;

    /// <summary>Marks the start of a frame; <paramref name="recording"/> tells whether the frame that just ended was recorded.</summary>
    public void FrameStarted(bool recording = false)
    {
        if (_clock.IsRunning && ++_seen > _skip)
        {
            var ms = _clock.Elapsed.TotalMilliseconds;
            _all.Add(ms);
            // the frame a recording starts or stops in belongs to neither side
            if (recording == _wasRecording) (recording ? _recording : _notRecording).Add(ms);
        }
        _wasRecording = recording;
        // the processor clock is read once when measuring starts; the run's end reads it again
        if (_seen == _skip) _processorAtStart = ProcessorTime();
        _clock.Restart();
    }

    public int Count => _all.Count;

    private static TimeSpan ProcessorTime()
    {
        using var process = Process.GetCurrentProcess();
        return process.TotalProcessorTime;
    }

    /// <summary>Marks the end of the run (for the processor time per frame).</summary>
    public void Finished() => _processorNow = ProcessorTime();

    /// <summary>The report lines (a second and third when part of the run was recorded), or a note that the run was too short.</summary>
    public string Describe()
    {
        if (_all.Count == 0) return string.Create(CultureInfo.InvariantCulture, $"Frame time: too few frames to measure (the first {_skip} are left out)");
        var processor = _processorNow > _processorAtStart ? (_processorNow - _processorAtStart).TotalMilliseconds / _all.Count : 0.0;
        var text = string.Create(CultureInfo.InvariantCulture, $"Frame time over {_all.Count} frames (first {_skip} left out): {Line(_all)}; processor {processor:0.0} ms a frame");
        if (_recording.Count > 0 && _notRecording.Count > 0)
            text += string.Create(CultureInfo.InvariantCulture,
                $"\nFrame time while recording, {_recording.Count} frames: {Line(_recording)}\nFrame time while not recording, {_notRecording.Count} frames: {Line(_notRecording)}");
        return text;
    }

    private static string Line(List<double> milliseconds)
    {
        var sorted = milliseconds.ToArray();
        Array.Sort(sorted);
        var mean = sorted.Average();
        return string.Create(CultureInfo.InvariantCulture,
            $"min {sorted[0]:0.00} ms, median {Percentile(sorted, 0.5):0.00} ms, p95 {Percentile(sorted, 0.95):0.00} ms, max {sorted[^1]:0.00} ms, mean {mean:0.00} ms ({1000.0 / mean:0.0} fps)");
    }

    /// <summary>The value below which the fraction <paramref name="q"/> of the sorted values lie (nearest rank).</summary>
    public static double Percentile(double[] sorted, double q)
    {
        var rank = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}

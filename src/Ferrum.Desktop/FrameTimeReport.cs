using System.Diagnostics;
using System.Globalization;

namespace Ferrum.Desktop;

/// <summary>
/// Measures the time of every frame of the run (start of one loop pass to the start of the next,
/// buffer swap included) and says at the end how long frames took: the fastest, the median and
/// the 95th percentile, after leaving out the first frames while the level loads; and how much
/// processor time the whole process (the software rasteriser's threads included) spent per frame,
/// a figure that moves less than the frame times when other programs load the machine.
/// </summary>
internal sealed class FrameTimeReport
{
    private readonly List<double> _milliseconds = new(1 << 16);
    private readonly Stopwatch _clock = new();
    private readonly int _skip;
    private int _seen;
    private TimeSpan _processorAtStart;
    private TimeSpan _processorNow;

    /// <param name="skipFrames">Frames at the start left out (loading, first uploads).</param>
    public FrameTimeReport(int skipFrames) => _skip = skipFrames;

    /// <summary>Marks the start of a frame.</summary>
    public void FrameStarted()
    {
        if (_clock.IsRunning && ++_seen > _skip) _milliseconds.Add(_clock.Elapsed.TotalMilliseconds);
        // the processor clock is read once when measuring starts; the run's end reads it again
        if (_seen == _skip) _processorAtStart = ProcessorTime();
        _clock.Restart();
    }

    public int Count => _milliseconds.Count;

    private static TimeSpan ProcessorTime()
    {
        using var process = Process.GetCurrentProcess();
        return process.TotalProcessorTime;
    }

    /// <summary>Marks the end of the run (for the processor time per frame).</summary>
    public void Finished() => _processorNow = ProcessorTime();

    /// <summary>The report line, or a note that the run was too short.</summary>
    public string Describe()
    {
        if (_milliseconds.Count == 0) return string.Create(CultureInfo.InvariantCulture, $"Frame time: too few frames to measure (the first {_skip} are left out)");
        var sorted = _milliseconds.ToArray();
        Array.Sort(sorted);
        var median = Percentile(sorted, 0.5);
        var p95 = Percentile(sorted, 0.95);
        var mean = sorted.Average();
        var processor = _processorNow > _processorAtStart ? (_processorNow - _processorAtStart).TotalMilliseconds / sorted.Length : 0.0;
        return string.Create(CultureInfo.InvariantCulture,
            $"Frame time over {sorted.Length} frames (first {_skip} left out): min {sorted[0]:0.00} ms, median {median:0.00} ms, p95 {p95:0.00} ms, max {sorted[^1]:0.00} ms, mean {mean:0.00} ms ({1000.0 / mean:0.0} fps); processor {processor:0.0} ms a frame");
    }

    /// <summary>The value below which the fraction <paramref name="q"/> of the sorted values lie (nearest rank).</summary>
    public static double Percentile(double[] sorted, double q)
    {
        var rank = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}

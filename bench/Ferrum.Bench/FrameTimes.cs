using System.Diagnostics;
using Ferrum.Engine.Hosting;

namespace Ferrum.Bench;

/// <summary>
/// Frames stepped one by one, each timed on its own, with the bytes allocated over all of them;
/// <c>afterStep</c> runs outside the timed step (a benchmark's own bookkeeping).
/// </summary>
internal readonly struct FrameTimes
{
    private readonly double[] _sorted;

    private FrameTimes(double[] sorted, long allocated)
    {
        _sorted = sorted;
        Allocated = allocated;
    }

    public int Frames => _sorted.Length;

    public long Allocated { get; }

    public double MedianMicroseconds => _sorted[_sorted.Length / 2];

    public double P95Microseconds => _sorted[_sorted.Length * 95 / 100];

    public double AllocatedPerFrame => (double)Allocated / _sorted.Length;

    public static FrameTimes Measure(HeadlessHost host, int frames, Action? afterStep = null)
    {
        var times = new double[frames];
        var allocBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < frames; f++)
        {
            var t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[f] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            afterStep?.Invoke();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        Array.Sort(times);
        return new FrameTimes(times, allocated);
    }
}

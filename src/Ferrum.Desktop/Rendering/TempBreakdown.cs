/*
 * Sums CPU time, elapsed ticks and draw counts under caller-chosen names, then writes per-frame
 * averages to standard error. Callers advance Frames themselves; samples are dropped until it
 * reaches 300, and Dump divides by the frames past that point.
 */
namespace Ferrum.Desktop.Rendering;

internal static unsafe class TempBreakdown
{
    /// <summary>
    /// The native call writes through a pointer, so field order and sizes must match the C struct.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec { public long Sec; public long Nsec; }
    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int clock_gettime(int clock, TimeSpec* t);
    /// <summary>
    /// Joins both parts into nanoseconds: 2 s and 5 ns give 2000000005.
    /// </summary>
    public static long CpuNs() { TimeSpec t; clock_gettime(3, &t); return t.Sec * 1000000000L + t.Nsec; }
    private static readonly Dictionary<string, long> _c = [];
    public static void Cpu(string name, long ns)
    {
        if (Frames < 300) return;
        // A missing name leaves v at zero, so the first sample starts the sum.
        _c.TryGetValue(name, out var v);
        _c[name] = v + ns;
    }
    private static readonly Dictionary<string, (long Calls, long Vertices)> _d = [];
    public static long Frames;
    public static void Note(string name, int vertices)
    {
        if (Frames < 300) return;
        _d.TryGetValue(name, out var v);
        _d[name] = (v.Calls + 1, v.Vertices + vertices);
    }
    private static readonly Dictionary<string, long> _t = [];
    /// <summary>
    /// Expects Stopwatch ticks, since Dump converts with Stopwatch.Frequency.
    /// </summary>
    public static void Time(string name, long ticks)
    {
        if (Frames < 300) return;
        _t.TryGetValue(name, out var v);
        _t[name] = v + ticks;
    }
    public static void Dump()
    {
        foreach (var kv in _c.OrderByDescending(k => k.Value))
            Console.Error.WriteLine($"CPU {kv.Key}: {kv.Value / 1e6 / Math.Max(1, Frames - 300):0.000} ms");
        foreach (var kv in _t.OrderByDescending(k => k.Value))
            Console.Error.WriteLine($"PASS {kv.Key}: {kv.Value * 1000.0 / System.Diagnostics.Stopwatch.Frequency / Math.Max(1, Frames - 300):0.000} ms");
        // At 420 frames this is 120; the floor of 1 prevents division by zero.
        var f = Math.Max(1, Frames - 300);
        foreach (var kv in _d.OrderByDescending(k => k.Value.Vertices).Take(400))
            Console.Error.WriteLine($"BREAK {kv.Key}: calls/frame {kv.Value.Calls / (double)f:0.00} verts/frame {kv.Value.Vertices / (double)f:0}");
    }
}

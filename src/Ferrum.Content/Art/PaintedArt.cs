using System.Diagnostics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Resources;

namespace Ferrum.Content.Art;

/// <summary>
/// The pictures the game paints by code (camouflages, level pictures, icons, rank insignia, the
/// kits' surfaces) are made when their pixels are first wanted, not when they are registered or
/// a level is built: a headless match never paints at all, and the window paints what it shows
/// (the splash paints the menus' pictures on a worker). With a <see cref="Cache"/> (the window
/// keeps one in the data folder) a picture painted once is read back on later starts.
/// </summary>
public static class PaintedArt
{
    private static long _paintTicks;
    private static int _painted;

    /// <summary>Where painted pictures are kept between runs; null paints them every run (tests, benchmarks).</summary>
    public static PixelCache? Cache { get; set; }

    /// <summary>
    /// The version of the code that paints: a kept picture is used only by the same build of the
    /// content and the engine (a rebuilt assembly has a new module id).
    /// </summary>
    public static string ContentVersion =>
        $"{typeof(PaintedArt).Assembly.ManifestModule.ModuleVersionId:N}-{typeof(Texture).Assembly.ManifestModule.ModuleVersionId:N}";

    /// <summary>Pictures painted in this run so far.</summary>
    public static int PaintedCount => Volatile.Read(ref _painted);

    /// <summary>Time spent painting them (on every thread together).</summary>
    public static TimeSpan PaintingTime => Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _paintTicks));

    /// <summary>
    /// A picture called <paramref name="name"/> whose pixels <paramref name="paint"/> makes the first
    /// time they are wanted (or the cache gives back); <paramref name="key"/> names it in the cache
    /// and must differ between pictures that differ.
    /// </summary>
    public static Texture OnFirstUse(string key, string name, int width, int height, bool repeat, Func<byte[]> paint) =>
        new(name, width, height, () => Pixels(key, width, height, paint)) { Repeat = repeat };

    private static byte[] Pixels(string key, int width, int height, Func<byte[]> paint) =>
        Cache is { } cache ? cache.GetOrPaint(key, width, height, () => Timed(paint)) : Timed(paint);

    private static byte[] Timed(Func<byte[]> paint)
    {
        var start = Stopwatch.GetTimestamp();
        var pixels = paint();
        Interlocked.Add(ref _paintTicks, Stopwatch.GetTimestamp() - start);
        Interlocked.Increment(ref _painted);
        return pixels;
    }
}

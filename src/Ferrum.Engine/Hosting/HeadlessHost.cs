using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Hosting;

/// <summary>
/// Runs a world without a window: every frame has the same fixed length, so runs are repeatable
/// and faster than real time. Tests and the benchmark drive the game through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(int seed = 0, float frameTime = 1f / 60f)
    {
        FrameTime = frameTime;
        World = new World(seed);
    }

    public World World { get; }

    /// <summary>Length of every frame in seconds.</summary>
    public float FrameTime { get; set; }

    /// <summary>Runs <paramref name="frames"/> whole frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step(FrameTime);
    }

    /// <summary>Runs frames for about <paramref name="seconds"/> of game time.</summary>
    public void StepSeconds(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        Step(frames);
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (checked after each frame) or
    /// <paramref name="maxFrames"/> have passed; true when the condition was met.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            World.Step(FrameTime);
        }
        return condition();
    }

    public void Dispose() => World.Dispose();
}

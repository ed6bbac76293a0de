using Ferrum.Engine.Hosting;

namespace Ferrum.Content.Tests.Flow;

/// <summary>Stepping a headless game while the store's and the network's worker threads get real time.</summary>
internal static class RealTimeStepping
{
    /// <summary>Steps frames, sleeping a little after each, until <paramref name="done"/>; false once <paramref name="seconds"/> of real time have gone by.</summary>
    public static bool StepUntilInRealTime(this HeadlessHost host, Func<bool> done, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow >= deadline) return false;
            host.Step();
            Thread.Sleep(1);
        }
        return true;
    }
}

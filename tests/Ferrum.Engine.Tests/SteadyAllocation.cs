namespace Ferrum.Engine.Tests;

/// <summary>
/// What a piece of work allocates on this thread once it runs in its steady state: the fewest bytes
/// over a few runs. A one-off allocation by the runtime itself (a method compiled again while the work
/// runs, on a loaded machine) then does not fail a test, while work that allocates every time still
/// shows in every run.
/// </summary>
internal static class SteadyAllocation
{
    public static long Of(Action work, int runs = 3)
    {
        var fewest = long.MaxValue;
        for (var i = 0; i < runs && fewest > 0; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            work();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}

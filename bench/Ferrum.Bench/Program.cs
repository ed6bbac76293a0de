/*
 * Looks up the first argument among the named benchmarks, runs the match with the remaining
 * arguments and returns its result as the exit code. RegisterAll has to run before the lookup so
 * that whatever it adds can be found.
 */
using System.Globalization;

namespace Ferrum.Bench;

/// <summary>Headless benchmarks. The first argument names one; each prints one JSON line.</summary>
public static class Program
{
    private static readonly Dictionary<string, Func<string[], int>> _benchmarks = new(StringComparer.Ordinal)
    {
        ["scene-step"] = SceneStepBench.Run,
    };

    /// <summary>Lets other files add their benchmarks.</summary>
    public static void Register(string name, Func<string[], int> run) => _benchmarks[name] = run;

    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        BenchRegistry.RegisterAll();
        // Names must match in exact case: "Scene-Step" gets the usage text and exit code 2.
        if (args.Length == 0 || !_benchmarks.TryGetValue(args[0], out var run))
        {
            Console.Error.WriteLine("usage: Ferrum.Bench <benchmark> [options]");
            Console.Error.WriteLine("benchmarks: " + string.Join(", ", _benchmarks.Keys.Order()));
            return 2;
        }
        return run(args[1..]);
    }
}

using Ferrum.Content.Flow;
using Ferrum.Model;
using Newtonsoft.Json;

namespace Ferrum.Bench;

/// <summary>
/// Measures every difficulty in the duel arena and publishes the figures into the configuration:
/// <c>ladder --duels 200 --seed 1 [--config PATH] [--check]</c>. Prints the duel line of each
/// difficulty, then writes their "duel_figures" into the configuration document (by default the
/// game's own, src/Ferrum.Content/Data/config.json). With <c>--check</c> it writes nothing and fails
/// when the published figures are not what this run measured.
/// </summary>
internal static class LadderBench
{
    public static int Run(string[] args)
    {
        var check = BenchArgs.TakeFlag(ref args, "--check");
        var path = BenchArgs.TakeValue(ref args, "--config") ?? DefaultConfig();
        if (!DuelBench.TryParse("ladder", args, out _, out var duels, out var seed)) return 2;
        if (path is null || !File.Exists(path))
        {
            Console.Error.WriteLine($"ladder: no configuration at {path ?? "src/Ferrum.Content/Data/config.json (run from the repository)"}");
            return 2;
        }
        var text = File.ReadAllText(path);
        var published = JsonConvert.DeserializeObject<GameConfig>(text)?.Difficulties ?? [];
        var reports = new List<DuelReport>();
        var differs = false;
        for (var d = 0; d < published.Length; d++)
        {
            if (DuelSeries.Run(d, duels, seed) is not { } report) return 1;
            reports.Add(report);
            Console.WriteLine(DuelBench.Line(report));
            if (!DuelLadder.Same(published[d].DuelFigures, DuelLadder.Figures(report))) differs = true;
        }
        if (check)
        {
            Console.WriteLine(differs ? $"ladder: the figures in {path} are not what this run measured" : $"ladder: the figures in {path} match");
            return differs ? 1 : 0;
        }
        File.WriteAllText(path, DuelLadder.Publish(text, reports));
        Console.WriteLine($"ladder: wrote the figures of {reports.Count} difficulties into {path}");
        return 0;
    }

    private static string? DefaultConfig()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Ferrum.sln"))) return Path.Combine(dir.FullName, "src", "Ferrum.Content", "Data", "config.json");
        }
        return null;
    }
}

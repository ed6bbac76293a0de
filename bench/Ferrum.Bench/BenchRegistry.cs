/*
 * Registers the benchmarks with Program, pairing each name with a Run method. The methods are
 * passed as delegates and not called, so registering starts no benchmark; each must accept the
 * argument array and return an int.
 */
namespace Ferrum.Bench;

/// <summary>Adds the benchmarks that live in their own files (one line each).</summary>
internal static class BenchRegistry
{
    public static void RegisterAll()
    {
        Program.Register("raycast", RaycastBench.Run);
        Program.Register("path", PathBench.Run);
        Program.Register("particles", ParticlesBench.Run);
        Program.Register("match", MatchBench.Run);
        Program.Register("duel", DuelBench.Run);
        Program.Register("ladder", LadderBench.Run);
        Program.Register("combat", CombatBench.Run);
        Program.Register("combat-range", CombatRangeBench.Run);
        Program.Register("backend", BackendBench.Run);
        Program.Register("level-build", LevelBuildBench.Run);
    }
}

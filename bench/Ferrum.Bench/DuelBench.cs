using System.Globalization;
using Ferrum.Content.Flow;

namespace Ferrum.Bench;

/// <summary>
/// The autoplayed local combatant against one bot in the duel arena, many short duels headless:
/// <c>duel --difficulty N --duels 200 --seed S</c>. Each duel ends at the first death or after 60 s;
/// see <see cref="DuelSeries"/>. One JSON line: wins, draws, the win rate, the medians of the time
/// from first sight to the kill for each side, the bot's hit rate and the median of its first shot
/// after first sight, the bytes allocated per frame.
/// </summary>
internal static class DuelBench
{
    public const int DefaultDuels = 200;

    public static int Run(string[] args)
    {
        // --adjust '{"bot_aim_error":1}' tries other difficulty values for one series
        var adjust = BenchArgs.TakeValue(ref args, "--adjust");
        if (!TryParse("duel", args, out var difficulty, out var duels, out var seed)) return 2;
        DuelReport? report;
        int errors;
        using (var lines = new ErrorLines())
        {
            report = DuelSeries.Run(difficulty, duels, seed, adjust);
            errors = lines.Count;
        }
        if (report is null) return 1;
        Console.WriteLine(Line(report).Add("errors", errors));
        return 0;
    }

    /// <summary>The report as the benchmark prints it.</summary>
    public static JsonLine Line(DuelReport r) => new JsonLine()
        .Add("bench", "duel")
        .Add("difficulty", r.DifficultyIndex)
        .Add("difficulty_name", r.Difficulty)
        .Add("seed", r.Seed)
        .Add("duels", r.Duels)
        .Add("local_wins", r.LocalWins)
        .Add("bot_wins", r.BotWins)
        .Add("draws", r.Draws)
        .Add("local_win_rate", Math.Round(r.LocalWinRate, 3))
        .Add("local_median_seconds_to_kill", Figure(r.LocalMedianSecondsToKill, 2))
        .Add("bot_median_seconds_to_kill", Figure(r.BotMedianSecondsToKill, 2))
        .Add("bot_hit_rate", Figure(r.BotHitRate, 3))
        .Add("local_hit_rate", Figure(r.LocalHitRate, 3))
        .Add("bot_first_shot_ms", Figure(r.BotFirstShotMs, 0))
        .Add("starts_in_sight", r.StartsInSight)
        .Add("simulated_seconds", Math.Round(r.SimulatedSeconds, 1))
        .Add("wall_seconds", Math.Round(r.WallSeconds, 2))
        .Add("alloc_bytes_per_frame", Math.Round(r.AllocatedBytesPerFrame, 3));

    // a figure with nothing to measure (no kill, no shot) is written as -1
    private static double Figure(double value, int digits) => double.IsNaN(value) ? -1 : Math.Round(value, digits);

    /// <summary>Reads <c>--difficulty N --duels N --seed N</c>; false (with the reason on standard error) on anything else.</summary>
    public static bool TryParse(string bench, string[] args, out int difficulty, out int duels, out int seed)
    {
        difficulty = 1;
        duels = DefaultDuels;
        seed = 1;
        for (var i = 0; i < args.Length; i += 2)
        {
            var value = i + 1 < args.Length ? args[i + 1] : "";
            switch (args[i])
            {
                case "--difficulty" when int.TryParse(value, CultureInfo.InvariantCulture, out var d) && d >= 0: difficulty = d; break;
                case "--duels" when int.TryParse(value, CultureInfo.InvariantCulture, out var n) && n > 0: duels = n; break;
                case "--seed" when int.TryParse(value, CultureInfo.InvariantCulture, out var s): seed = s; break;
                default:
                    Console.Error.WriteLine($"{bench}: unknown or wrong option {args[i]} {value}");
                    return false;
            }
        }
        return true;
    }
}

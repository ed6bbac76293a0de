using Ferrum.Model;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Ferrum.Content.Flow;

/// <summary>
/// Puts what the duels measured into the configuration document: each difficulty fought gets its
/// "duel_figures" (duels, seed, the local player's win rate, the bot's median first shot after first
/// sight, its hit rate), so the setup screen can say how hard a difficulty really is. Everything else
/// in the document is kept as it was.
/// </summary>
public static class DuelLadder
{
    /// <summary>The figures of one series as the configuration keeps them (a reaction never measured is -1).</summary>
    public static DuelFigures Figures(DuelReport report) => new()
    {
        Duels = report.Duels,
        Seed = report.Seed,
        WinRate = (float)Math.Round(report.LocalWinRate, 3),
        ReactionMs = double.IsNaN(report.BotFirstShotMs) ? -1f : (float)Math.Round(report.BotFirstShotMs),
        BotHitRate = double.IsNaN(report.BotHitRate) ? 0f : (float)Math.Round(report.BotHitRate, 3),
    };

    /// <summary>
    /// The configuration text <paramref name="configJson"/> with the figures of <paramref name="reports"/>
    /// written into the difficulties they were measured at. Throws <see cref="InvalidDataException"/>
    /// when the text is not a configuration with those difficulties.
    /// </summary>
    public static string Publish(string configJson, IReadOnlyList<DuelReport> reports)
    {
        JObject document;
        try
        {
            document = JObject.Parse(configJson);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The configuration is not a JSON object: {e.Message}", e);
        }
        if (document["difficulties"] is not JArray difficulties) throw new InvalidDataException("The configuration has no \"difficulties\" list");
        foreach (var report in reports)
        {
            if (report.DifficultyIndex < 0 || report.DifficultyIndex >= difficulties.Count || difficulties[report.DifficultyIndex] is not JObject difficulty)
                throw new InvalidDataException($"The configuration has no difficulty {report.DifficultyIndex} to publish figures for");
            difficulty["duel_figures"] = JObject.FromObject(Figures(report));
        }
        return document.ToString(Formatting.Indented) + "\n";
    }

    /// <summary>Whether two sets of figures say the same (the published ones and a new measurement).</summary>
    public static bool Same(DuelFigures? a, DuelFigures? b) =>
        a is not null && b is not null && a.Duels == b.Duels && a.Seed == b.Seed
        && a.WinRate == b.WinRate && a.ReactionMs == b.ReactionMs && a.BotHitRate == b.BotHitRate;
}

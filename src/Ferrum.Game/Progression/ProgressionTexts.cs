using System.Text;
using Ferrum.Engine.Resources;
using Ferrum.Model;

namespace Ferrum.Progression;

/// <summary>
/// The shown names of achievements and ranks in the current language. The configuration and the
/// rank records carry English names; each has a locale term ("achievement_ID",
/// "achievement_ID_description", "rank_NAME" with the name lower-cased and spaces as
/// underscores), and the record's own text is shown where a language lacks the term.
/// </summary>
public static class ProgressionTexts
{
    public static string AchievementNameKey(string? id) => "achievement_" + id;

    public static string AchievementDescriptionKey(string? id) => "achievement_" + id + "_description";

    /// <summary>"rank_" and the rank's name lower-cased, every run of other characters than letters and digits one underscore.</summary>
    public static string RankNameKey(string? name)
    {
        var key = new StringBuilder("rank_");
        var gap = false;
        foreach (var ch in name ?? "")
        {
            if (char.IsAsciiLetterOrDigit(ch))
            {
                if (gap && key.Length > 5) key.Append('_');
                key.Append(char.ToLowerInvariant(ch));
                gap = false;
            }
            else gap = true;
        }
        return key.ToString();
    }

    public static string Name(Achievement achievement) => Term(AchievementNameKey(achievement.Id), achievement.Name ?? achievement.Id ?? "");

    public static string Description(Achievement achievement) => Term(AchievementDescriptionKey(achievement.Id), achievement.Description ?? "");

    public static string Name(Rank rank) => Term(RankNameKey(rank.Name), rank.Name);

    private static string Term(string key, string fallback)
    {
        var terms = Localization.Current;
        return terms.HasTerm(key) ? terms.GetTerm(key) : fallback;
    }
}

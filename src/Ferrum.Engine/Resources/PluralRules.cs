namespace Ferrum.Engine.Resources;

/// <summary>The plural forms a counted term may have in a locale document.</summary>
public enum PluralCategory
{
    One = 0,
    Few = 1,
    Many = 2,
    Other = 3,
}

/// <summary>How a language picks the form of a counted word.</summary>
public enum PluralRule
{
    /// <summary>"one" for 1, "other" for every other count (English and most western languages).</summary>
    OneOther,

    /// <summary>"one" for 1; "few" for 2–4, 22–24, 32–34…; "many" for the rest (5–21, 25–31…).</summary>
    Polish,
}

/// <summary>The plural rule of each shipped language and the form it picks for a count.</summary>
public static class PluralRules
{
    public const int CategoryCount = 4;

    /// <summary>The rule of a language by its locale name; a language without its own uses "one"/"other".</summary>
    public static PluralRule For(string language) =>
        string.Equals(language, "Polish", StringComparison.OrdinalIgnoreCase) ? PluralRule.Polish : PluralRule.OneOther;

    public static PluralCategory Categorize(PluralRule rule, long count)
    {
        var n = Math.Abs(count);
        switch (rule)
        {
            case PluralRule.Polish:
                if (n == 1) return PluralCategory.One;
                var units = n % 10;
                var tens = n % 100;
                return units is >= 2 and <= 4 && tens is < 12 or > 14 ? PluralCategory.Few : PluralCategory.Many;
            default:
                return n == 1 ? PluralCategory.One : PluralCategory.Other;
        }
    }

    public static bool TryParseCategory(string name, out PluralCategory category)
    {
        switch (name)
        {
            case "one":
                category = PluralCategory.One;
                return true;
            case "few":
                category = PluralCategory.Few;
                return true;
            case "many":
                category = PluralCategory.Many;
                return true;
            case "other":
                category = PluralCategory.Other;
                return true;
            default:
                category = PluralCategory.Other;
                return false;
        }
    }
}

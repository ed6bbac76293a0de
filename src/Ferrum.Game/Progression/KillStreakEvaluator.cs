namespace Ferrum.Progression;

/// <summary>
/// Kills in a row without dying: the 5th, 7th and 9th kill since the user's last death (or the
/// match start) earn "colonial_marine", "tannhauser_gate_veteran" and "todd_3456". Kills of team
/// mates count like any other.
/// </summary>
public sealed class KillStreakEvaluator : KillCountEvaluator
{
    public const string ID_5_KILLS = "colonial_marine";
    public const string ID_7_KILLS = "tannhauser_gate_veteran";
    public const string ID_9_KILLS = "todd_3456";

    private static readonly string[] _ids = [ID_5_KILLS, ID_7_KILLS, ID_9_KILLS];

    public override IReadOnlyList<string> AchievementIds => _ids;

    protected override string? AchievementFor(int counted) => counted switch
    {
        4 => ID_5_KILLS,
        6 => ID_7_KILLS,
        8 => ID_9_KILLS,
        _ => null,
    };
}

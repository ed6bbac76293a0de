namespace Ferrum.Player;

/// <summary>
/// A combatant's side. The names double as object tags, perception aspect names and (lower-cased)
/// bot memory values; <see cref="None"/> is everybody's team in the free-for-all modes.
/// </summary>
public enum Team
{
    None = 0,
    Blue = 1,
    Red = 2,
}

/// <summary>The spellings of a team that the game uses, without allocating.</summary>
public static class TeamNames
{
    /// <summary>"None", "Blue" or "Red": tag and aspect name of the team.</summary>
    public static string Name(Team team) => team switch
    {
        Team.Blue => "Blue",
        Team.Red => "Red",
        Team.None => "None",
        _ => team.ToString(),
    };

    /// <summary>"none", "blue" or "red": the bots' memory spelling.</summary>
    public static string LowerName(Team team) => team switch
    {
        Team.Blue => "blue",
        Team.Red => "red",
        Team.None => "none",
        _ => team.ToString().ToLowerInvariant(),
    };
}

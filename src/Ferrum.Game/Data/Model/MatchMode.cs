namespace Ferrum.Model;

/// <summary>The four match modes.</summary>
public enum MatchMode
{
    /// <summary>Free-for-all deathmatch.</summary>
    DM = 0,

    /// <summary>Team deathmatch.</summary>
    TDM = 1,

    /// <summary>Capture the flag.</summary>
    CTF = 2,

    /// <summary>Last man standing.</summary>
    LMS = 3,
}

namespace Ferrum.Flow;

/// <summary>
/// What the program was asked from outside for every match the menus start (demos and window
/// tests): a fixed length, and whether the computer plays the local combatant. A world service;
/// nothing set means the menus' own choices.
/// </summary>
public sealed class MatchOverrides
{
    /// <summary>Seconds every match lasts, whatever the set-up screen says; null keeps its choice.</summary>
    public float? Duration { get; set; }

    public bool Autoplay { get; set; }
}

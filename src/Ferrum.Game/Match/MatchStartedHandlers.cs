namespace Ferrum.Matches;

/// <summary>
/// The handlers of <c>MatchAction.MatchStarted</c> in one world, in subscription order; a new world
/// starts with none.
/// </summary>
public sealed class MatchStartedHandlers
{
    public List<MatchStartedHandler> Handlers { get; } = [];
}

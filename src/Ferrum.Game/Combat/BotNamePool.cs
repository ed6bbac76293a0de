using Ferrum.Engine.Scene;

namespace Ferrum.Player;

/// <summary>
/// The bot names not given out yet in this world: refilled with a fresh shuffle of the configured
/// names when empty, so a name does not repeat until every name has been used. It lasts as long as
/// the world, across matches; a new world deals afresh.
/// </summary>
public sealed class BotNamePool
{
    public Stack<string> Names { get; } = new();

    /// <summary>The pool of the current world (made on first use).</summary>
    public static BotNamePool Current => World.Current.Service<BotNamePool>();
}

using Ferrum.Engine.Scene;

namespace Ferrum.Matches;

/// <summary>
/// The two flags of one world's capture-the-flag match and the four class-wide flag events.
/// <see cref="Flag"/> reaches it through its class-wide facades (<c>Flag.Red</c>, <c>Flag.Taken += …</c>),
/// so a new world starts with no flags and no handlers. Handlers run in subscription order.
/// </summary>
public sealed class FlagRegistry
{
    public Flag? Red { get; set; }

    public Flag? Blue { get; set; }

    public event TakenEventHandler? Taken;

    public event DroppedEventHandler? Dropped;

    public event SecuredEventHandler? Secured;

    public event ScoredEventHandler? Scored;

    /// <summary>The registry of the current world (made on first use).</summary>
    public static FlagRegistry Current => World.Current.Service<FlagRegistry>();

    internal void RaiseTaken(SceneObject sender, FlagEventArgs e) => Taken?.Invoke(sender, e);

    internal void RaiseDropped(SceneObject sender, FlagEventArgs e) => Dropped?.Invoke(sender, e);

    internal void RaiseSecured(SceneObject sender, FlagEventArgs e) => Secured?.Invoke(sender, e);

    internal void RaiseScored(SceneObject sender, FlagEventArgs e) => Scored?.Invoke(sender, e);
}

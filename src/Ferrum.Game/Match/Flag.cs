using Ferrum.Engine.Scene;
using Ferrum.Player;

namespace Ferrum.Matches;

public delegate void TakenEventHandler(SceneObject sender, FlagEventArgs e);

public delegate void DroppedEventHandler(SceneObject sender, FlagEventArgs e);

public delegate void SecuredEventHandler(SceneObject sender, FlagEventArgs e);

public delegate void ScoredEventHandler(SceneObject sender, FlagEventArgs e);

/// <summary>A change of one flag of capture the flag.</summary>
public sealed class FlagEventArgs : EventArgs
{
    /// <summary>The flag concerned.</summary>
    public Flag? Flag { get; set; }

    /// <summary>The taker, the dead carrier, the returning team mate or the scorer.</summary>
    public Controller? Player { get; set; }
}

/// <summary>
/// One of the two flags of capture the flag. This part holds what the combatants listen to (the
/// owning team and the four class-wide events); the taking, dropping, securing and scoring live
/// with the capture-the-flag rules.
/// </summary>
public partial class Flag : Behaviour
{
    public enum State
    {
        SECURED = 0,
        TAKEN = 1,
        DROPPED = 2,
    }

    private Team _team;

    public static event TakenEventHandler? Taken;

    public static event DroppedEventHandler? Dropped;

    public static event SecuredEventHandler? Secured;

    public static event ScoredEventHandler? Scored;

    /// <summary>The red flag of the current match, or none.</summary>
    public static Flag? Red { get; set; }

    /// <summary>The blue flag of the current match, or none.</summary>
    public static Flag? Blue { get; set; }

    /// <summary>The owning team (editor data of the flag template).</summary>
    public Team Team
    {
        get => _team;
        init => _team = value;
    }

    /// <summary>Sets the owning team while a template builds the flag.</summary>
    public void SetTeam(Team team) => _team = team;

    /// <summary>The combatant carrying the flag; none unless taken.</summary>
    public Controller? Bearer { get; set; }

    public static Flag? GetFlag(Team team) => team == Team.Red ? Red : Blue;

    // Raised only when somebody listens; a fresh record for every raise.
    protected void RaiseTaken(Controller? player) => Taken?.Invoke(SceneObject, new FlagEventArgs { Flag = this, Player = player });

    protected void RaiseDropped(Controller? player) => Dropped?.Invoke(SceneObject, new FlagEventArgs { Flag = this, Player = player });

    protected void RaiseSecured(Controller? player) => Secured?.Invoke(SceneObject, new FlagEventArgs { Flag = this, Player = player });

    protected void RaiseScored(Controller? player) => Scored?.Invoke(SceneObject, new FlagEventArgs { Flag = this, Player = player });
}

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

    // the flags and the class-wide events belong to the current world's registry

    public static event TakenEventHandler? Taken
    {
        add => FlagRegistry.Current.Taken += value;
        remove => FlagRegistry.Current.Taken -= value;
    }

    public static event DroppedEventHandler? Dropped
    {
        add => FlagRegistry.Current.Dropped += value;
        remove => FlagRegistry.Current.Dropped -= value;
    }

    public static event SecuredEventHandler? Secured
    {
        add => FlagRegistry.Current.Secured += value;
        remove => FlagRegistry.Current.Secured -= value;
    }

    public static event ScoredEventHandler? Scored
    {
        add => FlagRegistry.Current.Scored += value;
        remove => FlagRegistry.Current.Scored -= value;
    }

    /// <summary>The red flag of the current match, or none.</summary>
    public static Flag? Red
    {
        get => FlagRegistry.Current.Red;
        set => FlagRegistry.Current.Red = value;
    }

    /// <summary>The blue flag of the current match, or none.</summary>
    public static Flag? Blue
    {
        get => FlagRegistry.Current.Blue;
        set => FlagRegistry.Current.Blue = value;
    }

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

    // A fresh record for every raise (flag changes are rare), to the handlers of the flag's own world.
    protected void RaiseTaken(Controller? player) => Registry.RaiseTaken(SceneObject, new FlagEventArgs { Flag = this, Player = player });

    protected void RaiseDropped(Controller? player) => Registry.RaiseDropped(SceneObject, new FlagEventArgs { Flag = this, Player = player });

    protected void RaiseSecured(Controller? player) => Registry.RaiseSecured(SceneObject, new FlagEventArgs { Flag = this, Player = player });

    protected void RaiseScored(Controller? player) => Registry.RaiseScored(SceneObject, new FlagEventArgs { Flag = this, Player = player });

    private FlagRegistry Registry => World.Service<FlagRegistry>();
}

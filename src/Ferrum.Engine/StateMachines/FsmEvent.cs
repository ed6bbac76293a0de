namespace Ferrum.Engine.StateMachines;

/// <summary>
/// A named event of the state-machine runtime. Events are compared by name; an action's event
/// field holds one (or null when the graph leaves it unset, which sends nothing).
/// </summary>
public sealed class FsmEvent : IEquatable<FsmEvent>
{
    /// <summary>Name of the event a state raises once every one of its actions has finished.</summary>
    public const string FinishedName = "FINISHED";

    public FsmEvent(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    /// <summary>The event raised when every action of a state has finished.</summary>
    public static FsmEvent Finished { get; } = new(FinishedName);

    public string Name { get; }

    public static implicit operator FsmEvent(string name) => new(name);

    public bool Equals(FsmEvent? other) => other is not null && other.Name == Name;

    public override bool Equals(object? obj) => obj is FsmEvent e && Equals(e);

    public override int GetHashCode() => Name.GetHashCode(StringComparison.Ordinal);

    public override string ToString() => Name;
}

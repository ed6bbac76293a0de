namespace Ferrum.Engine.Input;

/// <summary>Kinds of controllers a player can have.</summary>
public enum InputControllerKind
{
    Keyboard,
    Mouse,
    GamePad,
    Custom,
    Scripted,
}

/// <summary>A source of input assigned to a player.</summary>
public abstract class InputController
{
    protected InputController(InputControllerKind kind, string name)
    {
        Kind = kind;
        Name = name;
    }

    public InputControllerKind Kind { get; }

    public string Name { get; protected set; }

    /// <summary>The player this controller is assigned to, or null.</summary>
    public InputPlayer? Player { get; internal set; }

    public bool IsConnected { get; internal set; } = true;

    public override string ToString() => $"{Kind} {Name}";
}

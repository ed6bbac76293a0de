namespace Ferrum.Engine.Input;

/// <summary>Which controller element a binding reads.</summary>
public enum BindingSource
{
    Key,
    KeyAxis,
    MouseButton,
    MouseAxis,
    GamePadButton,
    GamePadAxis,
    CustomButton,
    CustomAxis,
}

/// <summary>One controller element feeding one action.</summary>
public sealed class InputBinding
{
    internal InputBinding(string action, BindingSource source)
    {
        Action = action;
        Source = source;
    }

    public string Action { get; }

    public BindingSource Source { get; }

    /// <summary>The key, mouse button or axis, pad button or axis, or custom element number.</summary>
    public int Element { get; init; }

    /// <summary>The negative key of a two-key axis.</summary>
    public int NegativeElement { get; init; }

    /// <summary>Tag of the custom controller read by custom bindings.</summary>
    public string? ControllerTag { get; init; }

    /// <summary>Flips the sign of the value.</summary>
    public bool Invert { get; init; }

    /// <summary>Axis values whose magnitude is below this read as 0; the rest is rescaled to reach 1.</summary>
    public float DeadZone { get; init; }

    /// <summary>Multiplies the value (mouse movement in pixels, for example).</summary>
    public float Scale { get; init; } = 1f;

    internal int ActionId { get; set; } = -1;
}

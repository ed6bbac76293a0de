namespace Ferrum.Engine.Input;

/// <summary>
/// A named set of bindings from controller elements to actions. The game writes its maps; a
/// player reads every map it has been given. Read as an axis, a button gives 1 while held; read
/// as a button, an axis is held beyond half its positive travel (after inversion).
/// <code>
/// new InputMap("keyboard").KeyAxis("Move", Key.A, Key.D).Key("Jump", Key.Space)
///     .PadAxis("Move", GamePadAxis.LeftX, deadZone: 0.2f).CustomButton("Default", 0, "Jump");
/// </code>
/// </summary>
public sealed class InputMap(string name)
{
    private readonly List<InputBinding> _bindings = [];

    public string Name { get; } = name;

    /// <summary>A disabled map feeds nothing.</summary>
    public bool Enabled { get; set; } = true;

    public IReadOnlyList<InputBinding> Bindings => _bindings;

    /// <summary>Removes every binding (a map rebuilt after the player rebinds its keys).</summary>
    public void Clear() => _bindings.Clear();

    public InputMap Add(InputBinding binding)
    {
        _bindings.Add(binding);
        return this;
    }

    public InputMap Key(string action, Key key, bool invert = false) =>
        Add(new InputBinding(action, BindingSource.Key) { Element = (int)key, Invert = invert });

    /// <summary>Two keys as one axis: <paramref name="negative"/> gives -1, <paramref name="positive"/> +1, both 0.</summary>
    public InputMap KeyAxis(string action, Key negative, Key positive, bool invert = false) =>
        Add(new InputBinding(action, BindingSource.KeyAxis) { Element = (int)positive, NegativeElement = (int)negative, Invert = invert });

    public InputMap MouseButton(string action, MouseButton button) =>
        Add(new InputBinding(action, BindingSource.MouseButton) { Element = (int)button });

    public InputMap MouseAxis(string action, MouseAxis axis, float scale = 1f, bool invert = false) =>
        Add(new InputBinding(action, BindingSource.MouseAxis) { Element = (int)axis, Scale = scale, Invert = invert });

    public InputMap PadButton(string action, GamePadButton button) =>
        Add(new InputBinding(action, BindingSource.GamePadButton) { Element = (int)button });

    public InputMap PadAxis(string action, GamePadAxis axis, bool invert = false, float deadZone = 0.15f) =>
        Add(new InputBinding(action, BindingSource.GamePadAxis) { Element = (int)axis, Invert = invert, DeadZone = deadZone });

    public InputMap CustomButton(string controllerTag, int button, string action) =>
        Add(new InputBinding(action, BindingSource.CustomButton) { ControllerTag = controllerTag, Element = button });

    public InputMap CustomAxis(string controllerTag, int axis, string action, bool invert = false, float deadZone = 0f) =>
        Add(new InputBinding(action, BindingSource.CustomAxis) { ControllerTag = controllerTag, Element = axis, Invert = invert, DeadZone = deadZone });
}

namespace Ferrum.Engine.Input;

/// <summary>
/// One player of the input manager (the first has index 0): its controllers, its maps and the
/// resulting named actions, read as an axis, as held, or as pressed on this frame.
/// </summary>
public sealed class InputPlayer
{
    private readonly InputManager _manager;
    private readonly List<InputController> _controllers = [];
    private readonly List<InputMap> _maps = [];
    private float[] _axes = [];
    private bool[] _held = [];
    private bool[] _wasHeld = [];

    internal InputPlayer(InputManager manager, int index)
    {
        _manager = manager;
        Index = index;
    }

    public int Index { get; }

    public IReadOnlyList<InputController> Controllers => _controllers;

    public IReadOnlyList<InputMap> Maps => _maps;

    /// <summary>Number of connected game pads assigned to this player.</summary>
    public int GamePadCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _controllers.Count; i++)
            {
                if (_controllers[i] is GamePad { IsConnected: true }) n++;
            }
            return n;
        }
    }

    /// <summary>Whether at least one game pad is assigned to this player.</summary>
    public bool HasGamePad => GamePadCount > 0;

    // ---------------------------------------------------------------- set-up

    /// <summary>Gives the player a map; its actions exist from now on.</summary>
    public void AddMap(InputMap map)
    {
        if (_maps.Contains(map)) return;
        for (var i = 0; i < map.Bindings.Count; i++)
        {
            var b = map.Bindings[i];
            b.ActionId = _manager.RegisterAction(b.Action);
        }
        _maps.Add(map);
    }

    public bool RemoveMap(InputMap map) => _maps.Remove(map);

    /// <summary>Adds a custom controller with a tag and numbered buttons and axes.</summary>
    public CustomController AddCustomController(string tag, int buttonCount, int axisCount)
    {
        var c = new CustomController(tag, buttonCount, axisCount);
        _manager.Assign(c, this);
        return c;
    }

    /// <summary>The custom controller with the tag, or null.</summary>
    public CustomController? GetCustomController(string tag)
    {
        for (var i = 0; i < _controllers.Count; i++)
        {
            if (_controllers[i] is CustomController c && c.Tag == tag) return c;
        }
        return null;
    }

    /// <summary>Adds a source whose action values are set from code.</summary>
    public ScriptedInput AddScriptedInput()
    {
        var s = new ScriptedInput(_manager);
        _manager.Assign(s, this);
        return s;
    }

    public void RemoveController(InputController controller) => _manager.Unassign(controller);

    internal void AttachController(InputController c) => _controllers.Add(c);

    internal void DetachController(InputController c) => _controllers.Remove(c);

    // ---------------------------------------------------------------- reads

    /// <summary>The action's axis value this frame (0 for an unknown action, with one error line).</summary>
    public float GetAxis(string action)
    {
        var id = _manager.LookUp(action);
        return id >= 0 && id < _axes.Length ? _axes[id] : 0f;
    }

    /// <summary>Whether the action's button is held this frame.</summary>
    public bool GetButton(string action)
    {
        var id = _manager.LookUp(action);
        return id >= 0 && id < _held.Length && _held[id];
    }

    /// <summary>Whether the action's button went down on this frame (true for exactly one frame per press).</summary>
    public bool GetButtonDown(string action)
    {
        var id = _manager.LookUp(action);
        return id >= 0 && id < _held.Length && _held[id] && !_wasHeld[id];
    }

    /// <summary>Whether the action's button was released on this frame.</summary>
    public bool GetButtonUp(string action)
    {
        var id = _manager.LookUp(action);
        return id >= 0 && id < _held.Length && !_held[id] && _wasHeld[id];
    }

    // ---------------------------------------------------------------- update

    internal void Update(bool readDevices)
    {
        var count = _manager.ActionCount;
        if (_axes.Length < count)
        {
            Array.Resize(ref _axes, count);
            Array.Resize(ref _held, count);
            Array.Resize(ref _wasHeld, count);
        }
        // PERF: swap the held buffers instead of copying
        (_wasHeld, _held) = (_held, _wasHeld);
        Array.Clear(_held);
        Array.Clear(_axes);

        for (var m = 0; m < _maps.Count; m++)
        {
            var map = _maps[m];
            if (!map.Enabled) continue;
            var bindings = map.Bindings;
            for (var i = 0; i < bindings.Count; i++)
            {
                var b = bindings[i];
                if (b.ActionId < 0) b.ActionId = _manager.RegisterAction(b.Action);
                if (b.ActionId >= count) continue;
                Read(b, readDevices, out var value, out var held);
                Merge(b.ActionId, value, held);
            }
        }

        for (var c = 0; c < _controllers.Count; c++)
        {
            if (_controllers[c] is not ScriptedInput s) continue;
            for (var id = 0; id < count; id++) Merge(id, s.Axis(id), s.Held(id));
            s.EndUpdate();
        }
    }

    private void Merge(int id, float value, bool held)
    {
        if (MathF.Abs(value) > MathF.Abs(_axes[id])) _axes[id] = value;
        if (held) _held[id] = true;
    }

    private void Read(InputBinding b, bool readDevices, out float value, out bool held)
    {
        value = 0f;
        held = false;
        switch (b.Source)
        {
            case BindingSource.Key:
                held = readDevices && _manager.Keyboard.IsDown((Key)b.Element);
                value = held ? 1f : 0f;
                break;
            case BindingSource.KeyAxis:
                if (!readDevices) break;
                if (_manager.Keyboard.IsDown((Key)b.Element)) value += 1f;
                if (_manager.Keyboard.IsDown((Key)b.NegativeElement)) value -= 1f;
                held = value != 0f;
                break;
            case BindingSource.MouseButton:
                held = readDevices && _manager.Mouse.IsDown((MouseButton)b.Element);
                value = held ? 1f : 0f;
                break;
            case BindingSource.MouseAxis:
                if (!readDevices) break;
                value = _manager.Mouse.GetAxis((MouseAxis)b.Element) * b.Scale;
                break;
            case BindingSource.GamePadButton:
                if (!readDevices) break;
                for (var i = 0; i < _controllers.Count; i++)
                {
                    if (_controllers[i] is GamePad { IsConnected: true } pad && pad.IsDown((GamePadButton)b.Element)) held = true;
                }
                value = held ? 1f : 0f;
                break;
            case BindingSource.GamePadAxis:
                if (!readDevices) break;
                for (var i = 0; i < _controllers.Count; i++)
                {
                    if (_controllers[i] is not GamePad { IsConnected: true } pad) continue;
                    var v = ApplyDeadZone(pad.GetAxis((GamePadAxis)b.Element), b.DeadZone);
                    if (MathF.Abs(v) > MathF.Abs(value)) value = v;
                }
                break;
            case BindingSource.CustomButton:
                held = GetCustomController(b.ControllerTag!)?.GetButton(b.Element) ?? false;
                value = held ? 1f : 0f;
                break;
            case BindingSource.CustomAxis:
                value = ApplyDeadZone(GetCustomController(b.ControllerTag!)?.GetAxis(b.Element) ?? 0f, b.DeadZone);
                break;
        }
        if (b.Invert) value = -value;
        // an axis read as a button is held past half its positive travel, so a trigger resting at -1
        // is released and an inverted binding turns the negative half (wheel down) into a button
        if (b.Source is BindingSource.MouseAxis or BindingSource.GamePadAxis or BindingSource.CustomAxis)
            held = value >= 0.5f;
    }

    /// <summary>Values inside the dead zone read 0; the rest is stretched so that full travel still reads 1.</summary>
    internal static float ApplyDeadZone(float value, float deadZone)
    {
        if (deadZone <= 0f) return value;
        if (deadZone >= 1f) return 0f;
        var a = MathF.Abs(value);
        if (a < deadZone) return 0f;
        return MathF.Sign(value) * MathF.Min(1f, (a - deadZone) / (1f - deadZone));
    }

    public override string ToString() => $"Player {Index}";
}

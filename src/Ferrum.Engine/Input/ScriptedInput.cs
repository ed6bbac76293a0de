namespace Ferrum.Engine.Input;

/// <summary>
/// Action values set from code (tests, the autoplay option). Values mix with the player's other
/// controllers: the axis of largest magnitude wins, a button is held when any source holds it.
/// </summary>
public sealed class ScriptedInput : InputController
{
    private readonly InputManager _manager;
    private float[] _axes = [];
    private bool[] _held = [];
    private bool[] _taps = [];

    internal ScriptedInput(InputManager manager) : base(InputControllerKind.Scripted, "Scripted") => _manager = manager;

    /// <summary>Holds an axis value until changed.</summary>
    public void SetAxis(string action, float value)
    {
        var id = Slot(action);
        _axes[id] = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Holds or releases a button until changed.</summary>
    public void SetButton(string action, bool held)
    {
        // the slot may grow the arrays, so take it before touching them
        var id = Slot(action);
        _held[id] = held;
    }

    /// <summary>Presses a button for exactly one update.</summary>
    public void Tap(string action)
    {
        var id = Slot(action);
        _taps[id] = true;
    }

    /// <summary>Centres every axis and releases every button.</summary>
    public void ReleaseAll()
    {
        Array.Clear(_axes);
        Array.Clear(_held);
        Array.Clear(_taps);
    }

    internal float Axis(int id) => id < _axes.Length ? _axes[id] : 0f;

    internal bool Held(int id) => (id < _held.Length && _held[id]) || (id < _taps.Length && _taps[id]);

    internal void EndUpdate() => Array.Clear(_taps);

    private int Slot(string action)
    {
        var id = _manager.RegisterAction(action);
        if (id >= _axes.Length)
        {
            var n = Math.Max(id + 1, _manager.ActionCount);
            Array.Resize(ref _axes, n);
            Array.Resize(ref _held, n);
            Array.Resize(ref _taps, n);
        }
        return id;
    }
}

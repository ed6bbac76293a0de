using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Input;

/// <summary>
/// A controller the game feeds itself (for example the on-screen sticks and buttons): numbered
/// buttons and axes whose values come from update callbacks, polled once per frame when the
/// input manager updates.
/// </summary>
public sealed class CustomController : InputController
{
    private readonly bool[] _buttons;
    private readonly float[] _axes;
    private Func<int, bool>? _buttonCallback;
    private Func<int, float>? _axisCallback;
    private bool _reportedFault;

    internal CustomController(string tag, int buttonCount, int axisCount) : base(InputControllerKind.Custom, tag)
    {
        Tag = tag;
        _buttons = new bool[Math.Max(0, buttonCount)];
        _axes = new float[Math.Max(0, axisCount)];
    }

    /// <summary>The tag the game finds this controller by (for example "Default").</summary>
    public string Tag { get; }

    public int ButtonCount => _buttons.Length;

    public int AxisCount => _axes.Length;

    /// <summary>Sets the callback asked for the state of button n on every update (null: all released).</summary>
    public void SetButtonUpdateCallback(Func<int, bool>? callback) => _buttonCallback = callback;

    /// <summary>Sets the callback asked for the value of axis n on every update (null: all centred).</summary>
    public void SetAxisUpdateCallback(Func<int, float>? callback) => _axisCallback = callback;

    /// <summary>Button n as of the last update (false for an unknown number).</summary>
    public bool GetButton(int index) => (uint)index < (uint)_buttons.Length && _buttons[index];

    /// <summary>Axis n as of the last update (0 for an unknown number).</summary>
    public float GetAxis(int index) => (uint)index < (uint)_axes.Length ? _axes[index] : 0f;

    internal void Poll()
    {
        try
        {
            for (var i = 0; i < _buttons.Length; i++) _buttons[i] = _buttonCallback is not null && _buttonCallback(i);
            for (var i = 0; i < _axes.Length; i++)
            {
                var v = _axisCallback?.Invoke(i) ?? 0f;
                _axes[i] = float.IsFinite(v) ? v : 0f;
            }
        }
        catch (Exception e)
        {
            Array.Clear(_buttons);
            Array.Clear(_axes);
            if (_reportedFault) return;
            _reportedFault = true;
            Log.Exception(e, $"Custom controller {Tag} update callback");
        }
    }
}

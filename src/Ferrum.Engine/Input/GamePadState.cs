namespace Ferrum.Engine.Input;

/// <summary>Game pad axes: sticks in -1..1 (y down is positive), triggers in -1 (released) .. 1.</summary>
public enum GamePadAxis
{
    LeftX = 0,
    LeftY = 1,
    RightX = 2,
    RightY = 3,
    LeftTrigger = 4,
    RightTrigger = 5,
}

/// <summary>What one game pad slot reports this frame.</summary>
public sealed class GamePadState
{
    public const int ButtonCount = 18;
    public const int AxisCount = 6;

    private readonly bool[] _buttons = new bool[ButtonCount];
    private readonly float[] _axes = new float[AxisCount];

    public bool Connected { get; set; }

    public string Name { get; set; } = "";

    public bool IsDown(GamePadButton button) => (uint)button < ButtonCount && _buttons[(int)button];

    public float GetAxis(GamePadAxis axis) => (uint)axis < AxisCount ? _axes[(int)axis] : 0f;

    public void SetButton(GamePadButton button, bool down)
    {
        if ((uint)button < ButtonCount) _buttons[(int)button] = down;
    }

    public void SetAxis(GamePadAxis axis, float value)
    {
        if ((uint)axis < AxisCount) _axes[(int)axis] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    }

    /// <summary>Releases every button and centres every axis.</summary>
    public void Clear()
    {
        Array.Clear(_buttons);
        Array.Clear(_axes);
    }
}

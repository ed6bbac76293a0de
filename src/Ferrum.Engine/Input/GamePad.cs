namespace Ferrum.Engine.Input;

/// <summary>One game pad slot; connected while the device snapshot says so.</summary>
public sealed class GamePad : InputController
{
    private readonly GamePadState _state;

    internal GamePad(int slot, GamePadState state) : base(InputControllerKind.GamePad, $"Game pad {slot + 1}")
    {
        Slot = slot;
        _state = state;
        IsConnected = false;
    }

    /// <summary>The device slot, 0..3.</summary>
    public int Slot { get; }

    public GamePadState State => _state;

    public bool IsDown(GamePadButton button) => _state.IsDown(button);

    public float GetAxis(GamePadAxis axis) => _state.GetAxis(axis);

    internal void RefreshName()
    {
        if (!string.IsNullOrEmpty(_state.Name)) Name = _state.Name;
    }
}

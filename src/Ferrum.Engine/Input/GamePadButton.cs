namespace Ferrum.Engine.Input;

/// <summary>Mouse movements that can drive an axis.</summary>
public enum MouseAxis
{
    /// <summary>Horizontal movement this frame in pixels (right is positive).</summary>
    DeltaX,

    /// <summary>Vertical movement this frame in pixels (down is positive).</summary>
    DeltaY,

    /// <summary>Wheel movement this frame (away from the user is positive).</summary>
    Wheel,
}

/// <summary>Game pad buttons in the usual layout (face buttons named by their place).</summary>
public enum GamePadButton
{
    Unknown = 0,
    DPadUp = 1,
    DPadRight = 2,
    DPadDown = 3,
    DPadLeft = 4,
    FaceUp = 5,
    FaceRight = 6,
    FaceDown = 7,
    FaceLeft = 8,
    LeftBumper = 9,
    LeftTrigger = 10,
    RightBumper = 11,
    RightTrigger = 12,
    Back = 13,
    Guide = 14,
    Start = 15,
    LeftStick = 16,
    RightStick = 17,
}

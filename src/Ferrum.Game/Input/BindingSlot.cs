using Ferrum.Engine.Input;

namespace Ferrum.Input;

/// <summary>Which set of controls a binding belongs to.</summary>
public enum BindingDevice
{
    KeyboardAndMouse,
    GamePad,
}

/// <summary>
/// One thing the player can bind a key or button to: an action, the half of an axis it pushes
/// (+1 or -1; 0 for a button), its locale term, and what it is bound to out of the box.
/// </summary>
public sealed record BindingSlot(string Id, string Action, int Direction, int DefaultCode)
{
    /// <summary>The locale term naming the slot on the settings screen.</summary>
    public string Term => "bind_" + Id;
}

/// <summary>
/// The codes bindings are kept as: a keyboard key is its <see cref="Key"/> number, a mouse button
/// <see cref="MouseBase"/> plus its number, a pad button its <see cref="GamePadButton"/> number.
/// </summary>
public static class BindingCode
{
    public const int None = 0;
    public const int MouseBase = 1000;

    public static int OfKey(Key key) => (int)key;

    public static int OfMouse(MouseButton button) => MouseBase + (int)button;

    public static int OfPad(GamePadButton button) => (int)button;

    public static bool IsMouse(int code) => code >= MouseBase && code < MouseBase + InputDeviceState.MouseButtonCount;

    /// <summary>Whether <paramref name="code"/> names a key, mouse button or pad button this game knows.</summary>
    public static bool IsKnown(BindingDevice device, int code) => device == BindingDevice.GamePad
        ? code != (int)GamePadButton.Unknown && Enum.IsDefined(typeof(GamePadButton), code)
        : IsMouse(code) || (code != (int)Key.None && Enum.IsDefined(typeof(Key), code));

    /// <summary>A short, language-free name of the code as printed on keys and pads ("W", "Space", "Mouse 1", "RB").</summary>
    public static string Name(BindingDevice device, int code)
    {
        if (!IsKnown(device, code)) return "?";
        if (device == BindingDevice.GamePad) return PadName((GamePadButton)code);
        if (IsMouse(code)) return "Mouse " + (code - MouseBase + 1);
        var key = (Key)code;
        return key switch
        {
            >= Key.Zero and <= Key.Nine => ((char)code).ToString(),
            >= Key.A and <= Key.Z => ((char)code).ToString(),
            >= Key.Keypad0 and <= Key.Keypad9 => "Num " + (code - (int)Key.Keypad0),
            Key.LeftShift => "L Shift",
            Key.RightShift => "R Shift",
            Key.LeftControl => "L Ctrl",
            Key.RightControl => "R Ctrl",
            Key.LeftAlt => "L Alt",
            Key.RightAlt => "R Alt",
            Key.Apostrophe => "'",
            Key.Comma => ",",
            Key.Minus => "-",
            Key.Period => ".",
            Key.Slash => "/",
            Key.Semicolon => ";",
            Key.Equal => "=",
            Key.LeftBracket => "[",
            Key.RightBracket => "]",
            Key.Backslash => "\\",
            Key.Grave => "`",
            _ => key.ToString(),
        };
    }

    private static string PadName(GamePadButton button) => button switch
    {
        GamePadButton.DPadUp => "D-pad Up",
        GamePadButton.DPadRight => "D-pad Right",
        GamePadButton.DPadDown => "D-pad Down",
        GamePadButton.DPadLeft => "D-pad Left",
        GamePadButton.FaceUp => "Y",
        GamePadButton.FaceRight => "B",
        GamePadButton.FaceDown => "A",
        GamePadButton.FaceLeft => "X",
        GamePadButton.LeftBumper => "LB",
        GamePadButton.LeftTrigger => "LT",
        GamePadButton.RightBumper => "RB",
        GamePadButton.RightTrigger => "RT",
        GamePadButton.Back => "Back",
        GamePadButton.Guide => "Guide",
        GamePadButton.Start => "Start",
        GamePadButton.LeftStick => "L Stick",
        GamePadButton.RightStick => "R Stick",
        _ => "?",
    };
}

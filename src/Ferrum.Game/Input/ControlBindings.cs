using Ferrum.Engine.Input;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;

namespace Ferrum.Input;

/// <summary>
/// What each of the player's controls is bound to, for the keyboard and mouse and for the game
/// pad, kept in the preferences ("key_ID" and "pad_ID", whole numbers, see <see cref="BindingCode"/>).
/// One key does one thing: binding a key that another slot holds is refused and the slot holding
/// it is named, so the screen can offer to swap the two. A stored binding that is not a key this
/// game knows, a reserved key, or a key two slots share falls back to the default with one line.
/// The movement and aim sticks of a pad, the mouse's aim and wheel are not rebound.
/// One per world (<c>world.Service&lt;ControlBindings&gt;()</c>), read from
/// <see cref="Preferences.Current"/> when it is made.
/// </summary>
public sealed class ControlBindings : IWorldService
{
    public const string KeyPrefix = "key_";
    public const string PadPrefix = "pad_";

    /// <summary>The keyboard and mouse slots, in the order the settings screen lists them.</summary>
    public static readonly IReadOnlyList<BindingSlot> KeyboardSlots =
    [
        new("move_forward", InputActions.ForwardMovement, 1, BindingCode.OfKey(Key.W)),
        new("move_back", InputActions.ForwardMovement, -1, BindingCode.OfKey(Key.S)),
        new("move_left", InputActions.StrafeMovement, -1, BindingCode.OfKey(Key.A)),
        new("move_right", InputActions.StrafeMovement, 1, BindingCode.OfKey(Key.D)),
        new("fire", InputActions.Fire, 0, BindingCode.OfMouse(MouseButton.Left)),
        new("reload", InputActions.Reload, 0, BindingCode.OfKey(Key.R)),
        new("sprint", InputActions.Sprint, 0, BindingCode.OfKey(Key.LeftShift)),
        new("dodge", InputActions.Dodge, 0, BindingCode.OfKey(Key.Space)),
        new("next_weapon", InputActions.NextWeapon, 0, BindingCode.OfKey(Key.E)),
        new("previous_weapon", InputActions.PreviousWeapon, 0, BindingCode.OfKey(Key.Q)),
        new("pause", InputActions.Pause, 0, BindingCode.OfKey(Key.P)),
    ];

    /// <summary>The game pad's button slots (the sticks move and aim).</summary>
    public static readonly IReadOnlyList<BindingSlot> PadSlots =
    [
        new("fire", InputActions.Fire, 0, BindingCode.OfPad(GamePadButton.RightTrigger)),
        new("reload", InputActions.Reload, 0, BindingCode.OfPad(GamePadButton.FaceLeft)),
        new("sprint", InputActions.Sprint, 0, BindingCode.OfPad(GamePadButton.LeftTrigger)),
        new("dodge", InputActions.Dodge, 0, BindingCode.OfPad(GamePadButton.FaceDown)),
        new("next_weapon", InputActions.NextWeapon, 0, BindingCode.OfPad(GamePadButton.RightBumper)),
        new("previous_weapon", InputActions.PreviousWeapon, 0, BindingCode.OfPad(GamePadButton.LeftBumper)),
        new("pause", InputActions.Pause, 0, BindingCode.OfPad(GamePadButton.Start)),
    ];

    // the screens and the window use these: Esc goes back, F3 debug view, F9 recording, F11 full screen, F12 screenshot
    private static readonly int[] _reservedKeys =
        [(int)Key.Escape, (int)Key.F3, (int)Key.F9, (int)Key.F11, (int)Key.F12];

    private static readonly int[] _reservedPad = [(int)GamePadButton.Guide];

    private readonly int[] _keys = new int[KeyboardSlots.Count];
    private readonly int[] _pad = new int[PadSlots.Count];
    private Preferences? _preferences;

    public ControlBindings()
    {
        Reset(BindingDevice.KeyboardAndMouse);
        Reset(BindingDevice.GamePad);
    }

    /// <summary>Raised after any binding changed (the control maps follow).</summary>
    public event Action? Changed;

    public void Attach(World world) => Load(Preferences.Current);

    public static IReadOnlyList<BindingSlot> SlotsOf(BindingDevice device) => device == BindingDevice.GamePad ? PadSlots : KeyboardSlots;

    /// <summary>The code slot <paramref name="slot"/> of <paramref name="device"/> is bound to.</summary>
    public int CodeOf(BindingDevice device, int slot) => Codes(device)[slot];

    /// <summary>The slot of <paramref name="device"/> bound to <paramref name="code"/>, or -1.</summary>
    public int SlotWith(BindingDevice device, int code)
    {
        var codes = Codes(device);
        for (var i = 0; i < codes.Length; i++)
        {
            if (codes[i] == code) return i;
        }
        return -1;
    }

    /// <summary>Keys the game keeps for itself (going back, full screen, screenshots).</summary>
    public static bool IsReserved(BindingDevice device, int code) =>
        Array.IndexOf(device == BindingDevice.GamePad ? _reservedPad : _reservedKeys, code) >= 0;

    /// <summary>
    /// Binds a slot to a code. Refused (false) for an unknown or reserved code, and for a code
    /// another slot holds: then <paramref name="holder"/> is that slot, and <see cref="Swap"/> can
    /// trade the two. Binding a slot to the code it already has is a success that changes nothing.
    /// </summary>
    public bool TryBind(BindingDevice device, int slot, int code, out int holder)
    {
        holder = -1;
        var codes = Codes(device);
        if ((uint)slot >= (uint)codes.Length || !BindingCode.IsKnown(device, code) || IsReserved(device, code)) return false;
        var current = SlotWith(device, code);
        if (current == slot) return true;
        if (current >= 0)
        {
            holder = current;
            return false;
        }
        codes[slot] = code;
        Store(device, slot);
        RaiseChanged();
        return true;
    }

    /// <summary>Gives <paramref name="slot"/> the code <paramref name="other"/> holds and <paramref name="other"/> the one <paramref name="slot"/> held.</summary>
    public void Swap(BindingDevice device, int slot, int other)
    {
        var codes = Codes(device);
        if ((uint)slot >= (uint)codes.Length || (uint)other >= (uint)codes.Length || slot == other) return;
        (codes[slot], codes[other]) = (codes[other], codes[slot]);
        Store(device, slot);
        Store(device, other);
        RaiseChanged();
    }

    /// <summary>Puts every slot of the device back to its default.</summary>
    public void ResetToDefaults(BindingDevice device)
    {
        Reset(device);
        var slots = SlotsOf(device);
        for (var i = 0; i < slots.Count; i++) Store(device, i);
        RaiseChanged();
    }

    /// <summary>Reads the bindings kept in <paramref name="preferences"/>; later changes are stored there.</summary>
    public void Load(Preferences preferences)
    {
        _preferences = preferences;
        LoadDevice(BindingDevice.KeyboardAndMouse);
        LoadDevice(BindingDevice.GamePad);
        RaiseChanged();
    }

    /// <summary>The preference key of a slot.</summary>
    public static string PreferenceKey(BindingDevice device, BindingSlot slot) => (device == BindingDevice.GamePad ? PadPrefix : KeyPrefix) + slot.Id;

    private void LoadDevice(BindingDevice device)
    {
        Reset(device);
        var prefs = _preferences!;
        var slots = SlotsOf(device);
        var codes = Codes(device);
        for (var i = 0; i < slots.Count; i++)
        {
            var key = PreferenceKey(device, slots[i]);
            if (!prefs.HasKey(key)) continue;
            // a missing int reads as the default given; two different defaults tell a wrong kind of value apart
            var code = prefs.GetInt(key, int.MinValue);
            if (code == int.MinValue && prefs.GetInt(key, int.MaxValue) == int.MaxValue)
            {
                Log.Info($"Preference '{key}' is not a whole number; {slots[i].Id} stays on {BindingCode.Name(device, codes[i])}");
                continue;
            }
            if (!BindingCode.IsKnown(device, code) || IsReserved(device, code))
            {
                Log.Info($"Preference '{key}' holds {code}, which is no key the game can bind; {slots[i].Id} stays on {BindingCode.Name(device, codes[i])}");
                continue;
            }
            codes[i] = code;
        }
        for (var i = 0; i < codes.Length; i++)
        {
            for (var j = i + 1; j < codes.Length; j++)
            {
                if (codes[i] != codes[j]) continue;
                Log.Info($"Preferences bind {slots[i].Id} and {slots[j].Id} to the same {BindingCode.Name(device, codes[i])}; the {Describe(device)} bindings are back to their defaults");
                Reset(device);
                return;
            }
        }
    }

    private static string Describe(BindingDevice device) => device == BindingDevice.GamePad ? "game pad" : "keyboard";

    private void Store(BindingDevice device, int slot)
    {
        var prefs = _preferences ?? Preferences.Current;
        prefs.SetInt(PreferenceKey(device, SlotsOf(device)[slot]), Codes(device)[slot]);
    }

    private void Reset(BindingDevice device)
    {
        var slots = SlotsOf(device);
        var codes = Codes(device);
        for (var i = 0; i < slots.Count; i++) codes[i] = slots[i].DefaultCode;
    }

    private int[] Codes(BindingDevice device) => device == BindingDevice.GamePad ? _pad : _keys;

    private void RaiseChanged()
    {
        try
        {
            Changed?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Control bindings changed");
        }
    }
}

using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Input;

/// <summary>
/// The world's input manager: players with their controllers and maps, and the named actions
/// they produce. It updates once per frame in <see cref="FramePhase.Input"/> at order
/// <see cref="SystemOrder"/>: game pad connections are checked (raising
/// <see cref="ControllerConnected"/> / <see cref="ControllerDisconnected"/>), custom controllers are
/// polled through their callbacks, then every player's actions are computed. The host fills
/// <see cref="Devices"/> before that (in the same phase at a lower order, or before the frame).
/// </summary>
public sealed class InputManager : IWorldService, IFrameSystem
{
    /// <summary>Order of the manager's update in the input phase; device readers run before it.</summary>
    public const int SystemOrder = 100;

    private readonly Dictionary<string, int> _actionIds = new(StringComparer.Ordinal);
    private readonly List<string> _actionNames = [];
    private readonly HashSet<string> _reportedUnknown = new(StringComparer.Ordinal);
    private readonly List<InputPlayer> _players = [];
    private readonly List<CustomController> _customControllers = [];
    private readonly GamePad[] _gamePads = new GamePad[InputDeviceState.MaxGamePads];

    public InputManager()
    {
        Keyboard = new Keyboard(Devices);
        Mouse = new Mouse(Devices);
        for (var i = 0; i < _gamePads.Length; i++) _gamePads[i] = new GamePad(i, Devices.GamePad(i));
        var first = AddPlayer();
        Assign(Keyboard, first);
        Assign(Mouse, first);
    }

    /// <summary>This frame's device snapshot, filled by the host.</summary>
    public InputDeviceState Devices { get; } = new();

    /// <summary>When false, keyboard, mouse and game pads feed no action (custom and scripted sources still do).</summary>
    public bool ReadDevices { get; set; } = true;

    public Keyboard Keyboard { get; }

    public Mouse Mouse { get; }

    public IReadOnlyList<GamePad> GamePads => _gamePads;

    public IReadOnlyList<InputPlayer> Players => _players;

    /// <summary>The player that game pads are assigned to when they connect.</summary>
    public int GamePadPlayerIndex { get; set; }

    /// <summary>Number of updates run so far.</summary>
    public int UpdateCount { get; private set; }

    /// <summary>Raised when a controller joins a player (a game pad plugged in, a custom controller added).</summary>
    public event Action<InputController>? ControllerConnected;

    /// <summary>Raised when a controller leaves (a game pad unplugged, a controller removed).</summary>
    public event Action<InputController>? ControllerDisconnected;

    public void Attach(World world) => world.AddSystem(FramePhase.Input, SystemOrder, this);

    public void RunPhase(FramePhase phase) => Update();

    // ---------------------------------------------------------------- players

    public InputPlayer AddPlayer()
    {
        var p = new InputPlayer(this, _players.Count);
        _players.Add(p);
        return p;
    }

    /// <summary>The player with the index; the first player, with one error line, for an unknown index.</summary>
    public InputPlayer GetPlayer(int index)
    {
        if ((uint)index < (uint)_players.Count) return _players[index];
        Log.Error($"No input player {index}; using player 0");
        return _players[0];
    }

    // ---------------------------------------------------------------- actions

    public int ActionCount => _actionNames.Count;

    /// <summary>The id of an action, made on first use.</summary>
    public int RegisterAction(string name)
    {
        if (_actionIds.TryGetValue(name, out var id)) return id;
        id = _actionNames.Count;
        _actionIds[name] = id;
        _actionNames.Add(name);
        return id;
    }

    /// <summary>The id of an action, or -1 when no map or script has declared it.</summary>
    public int ActionId(string name) => _actionIds.TryGetValue(name, out var id) ? id : -1;

    public string ActionName(int id) => (uint)id < (uint)_actionNames.Count ? _actionNames[id] : "";

    internal int LookUp(string name)
    {
        if (_actionIds.TryGetValue(name, out var id)) return id;
        if (_reportedUnknown.Add(name)) Log.Error($"Unknown input action \"{name}\"");
        return -1;
    }

    // ---------------------------------------------------------------- controllers

    internal void Assign(InputController c, InputPlayer player)
    {
        if (c.Player == player) return;
        if (c.Player is not null) Unassign(c);
        c.Player = player;
        player.AttachController(c);
        if (c is CustomController custom) _customControllers.Add(custom);
        if (c.IsConnected) Raise(ControllerConnected, c);
    }

    internal void Unassign(InputController c)
    {
        if (c.Player is null) return;
        c.Player.DetachController(c);
        c.Player = null;
        if (c is CustomController custom) _customControllers.Remove(custom);
        Raise(ControllerDisconnected, c);
    }

    private void Raise(Action<InputController>? handlers, InputController c)
    {
        if (handlers is null) return;
        try
        {
            handlers(c);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Input controller event for {c}");
        }
    }

    // ---------------------------------------------------------------- update

    /// <summary>Runs one update (the frame loop does this; tests may call it directly).</summary>
    public void Update()
    {
        UpdateCount++;
        for (var i = 0; i < _gamePads.Length; i++)
        {
            var pad = _gamePads[i];
            var connected = pad.State.Connected;
            if (connected == pad.IsConnected) continue;
            pad.IsConnected = connected;
            if (connected)
            {
                pad.RefreshName();
                var owner = (uint)GamePadPlayerIndex < (uint)_players.Count ? _players[GamePadPlayerIndex] : _players[0];
                if (pad.Player != owner)
                {
                    if (pad.Player is not null) pad.Player.DetachController(pad);
                    pad.Player = owner;
                    owner.AttachController(pad);
                }
                Raise(ControllerConnected, pad);
            }
            else
            {
                pad.Player?.DetachController(pad);
                pad.Player = null;
                Raise(ControllerDisconnected, pad);
            }
        }
        for (var i = 0; i < _customControllers.Count; i++) _customControllers[i].Poll();
        for (var i = 0; i < _players.Count; i++) _players[i].Update(ReadDevices);
    }
}

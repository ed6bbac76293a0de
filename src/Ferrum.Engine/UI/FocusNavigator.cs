using Ferrum.Engine.Scene;

namespace Ferrum.Engine.UI;

/// <summary>
/// Moves a visible focus over the widgets of the active <see cref="NavigationScope"/> with the
/// keyboard and the game pad: arrow keys, d-pad or left stick move it to the nearest widget that
/// way (wrapping round at the ends), Tab and Shift+Tab go forward and back in reading order, Enter,
/// Space or a pad's A submit the selected widget, Esc, Backspace or a pad's B cancel. Held keys
/// repeat. It reads the devices themselves, so menus work while a script plays the combatant, and
/// runs on real time, so it works while the game is paused.
/// </summary>
public sealed class FocusNavigator : IWorldService, IFrameSystem
{
    /// <summary>After the input manager and the pointer events of the input phase.</summary>
    public const int SystemOrder = 120;

    public const float RepeatDelay = 0.4f;
    public const float RepeatInterval = 0.09f;
    public const float StickThreshold = 0.55f;

    private readonly List<NavigationScope> _scopes = [];
    private readonly List<Selectable> _candidates = [];
    private readonly List<Selectable> _gather = [];
    private World _world = null!;
    private Input.InputManager? _input;
    private long _stamp;
    private NavigationScope? _active;
    private bool _reselect;

    // the held state of each command last frame, how long it has been held and at what held time
    // the next repeat is due
    private readonly bool[] _held = new bool[CommandCount];
    private readonly float[] _heldFor = new float[CommandCount];
    private readonly float[] _repeatAt = new float[CommandCount];

    // a frame counts for at most this much holding: one slow frame (a loaded machine, a scene
    // loading) between a key's press and its release is a tap, not a key held long enough to repeat
    private const float MaxHeldPerFrame = 0.1f;

    private const int MaxPressesPerFrame = 4;

    private enum Command
    {
        Left,
        Up,
        Right,
        Down,
        Next,
        Previous,
        Submit,
        Cancel,
        Menu,
    }

    private const int CommandCount = 9;

    /// <summary>
    /// While true the keys and pad move nothing and press nothing (a screen waiting for the key to
    /// bind reads them itself); keys held when it ends act only once let go and pressed again.
    /// </summary>
    public bool Suspended { get; set; }

    /// <summary>The selected widget, or null.</summary>
    public Selectable? Selected { get; private set; }

    /// <summary>The scope the keys work on this frame, or null.</summary>
    public NavigationScope? ActiveScope => _active;

    /// <summary>Raised after the selection changed (to the new selection, or null).</summary>
    public event Action<Selectable?>? SelectionChanged;

    public void Attach(World world)
    {
        _world = world;
        world.AddSystem(FramePhase.Input, SystemOrder, this);
    }

    public void RunPhase(FramePhase phase)
    {
        RefreshActiveScope();
        var devices = (_input ??= _world.Service<Input.InputManager>()).Devices;
        var held = MathF.Min(_world.Clock.UnscaledDeltaTime, MaxHeldPerFrame);
        var shift = devices.IsKeyDown(Input.Key.LeftShift) || devices.IsKeyDown(Input.Key.RightShift);
        var tab = devices.IsKeyDown(Input.Key.Tab);
        Handle(Command.Left, devices.IsKeyDown(Input.Key.Left) || Pad(devices, Input.GamePadButton.DPadLeft) || Stick(devices, Input.GamePadAxis.LeftX, -1f), held, devices.KeyPresses(Input.Key.Left));
        Handle(Command.Right, devices.IsKeyDown(Input.Key.Right) || Pad(devices, Input.GamePadButton.DPadRight) || Stick(devices, Input.GamePadAxis.LeftX, 1f), held, devices.KeyPresses(Input.Key.Right));
        Handle(Command.Up, devices.IsKeyDown(Input.Key.Up) || Pad(devices, Input.GamePadButton.DPadUp) || Stick(devices, Input.GamePadAxis.LeftY, -1f), held, devices.KeyPresses(Input.Key.Up));
        Handle(Command.Down, devices.IsKeyDown(Input.Key.Down) || Pad(devices, Input.GamePadButton.DPadDown) || Stick(devices, Input.GamePadAxis.LeftY, 1f), held, devices.KeyPresses(Input.Key.Down));
        var tabs = devices.KeyPresses(Input.Key.Tab);
        Handle(Command.Next, tab && !shift, held, tabs);
        Handle(Command.Previous, tab && shift, held, tabs);
        Handle(Command.Submit, devices.IsKeyDown(Input.Key.Enter) || devices.IsKeyDown(Input.Key.KeypadEnter) || devices.IsKeyDown(Input.Key.Space) || Pad(devices, Input.GamePadButton.FaceDown), held);
        Handle(Command.Cancel, devices.IsKeyDown(Input.Key.Escape) || devices.IsKeyDown(Input.Key.Backspace) || Pad(devices, Input.GamePadButton.FaceRight), held);
        Handle(Command.Menu, Pad(devices, Input.GamePadButton.Start), held);
    }

    // ---------------------------------------------------------------- commands from code (tests, scripts)

    /// <summary>Moves the focus as an arrow key would.</summary>
    public void Move(MoveDirection direction) => Run(direction switch
    {
        MoveDirection.Left => Command.Left,
        MoveDirection.Up => Command.Up,
        MoveDirection.Right => Command.Right,
        _ => Command.Down,
    });

    /// <summary>Moves the focus as Tab (or Shift+Tab) would.</summary>
    public void Tab(bool backwards = false) => Run(backwards ? Command.Previous : Command.Next);

    /// <summary>Submits the selected widget as Enter would.</summary>
    public void Submit() => Run(Command.Submit);

    /// <summary>Cancels as Esc would.</summary>
    public void Cancel() => Run(Command.Cancel);

    /// <summary>Selects a widget (null clears the selection). A widget outside the active scope is selected all the same.</summary>
    public void Select(Selectable? selectable)
    {
        if (ReferenceEquals(selectable, Selected)) return;
        if (Selected is { } old) old.IsSelected = false;
        Selected = selectable is { IsAlive: true } ? selectable : null;
        if (Selected is { } now)
        {
            now.IsSelected = true;
            if (_active is not null && now.Transform.IsChildOf(_active.Transform)) _active.Remembered = now;
        }
        var handlers = SelectionChanged;
        if (handlers is null) return;
        try
        {
            handlers(Selected);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Focus selection changed");
        }
    }

    internal void SelectByPointer(Selectable selectable)
    {
        if (ReferenceEquals(selectable, Selected) || !selectable.Navigable || !selectable.IsInteractable()) return;
        RefreshActiveScope();
        if (_active is null || !selectable.Transform.IsChildOf(_active.Transform)) return;
        Select(selectable);
        selectable.SendFeedback(UIFeedbackKind.Move);
    }

    internal void Deselect(Selectable selectable)
    {
        if (!ReferenceEquals(selectable, Selected)) return;
        Select(null);
        // the focus goes on to the scope's first choice at the next look, not to nowhere
        _reselect = true;
    }

    internal void Register(NavigationScope scope)
    {
        if (!_scopes.Contains(scope)) _scopes.Add(scope);
    }

    internal void Unregister(NavigationScope scope)
    {
        _scopes.Remove(scope);
        if (ReferenceEquals(_active, scope)) _active = null;
    }

    internal void Activate(NavigationScope scope)
    {
        scope.ActivationStamp = ++_stamp;
        RefreshActiveScope();
    }

    // ---------------------------------------------------------------- scope and selection upkeep

    private void RefreshActiveScope()
    {
        NavigationScope? best = null;
        for (var i = 0; i < _scopes.Count; i++)
        {
            var s = _scopes[i];
            if (!s.IsAlive || !s.IsAvailable) continue;
            if (best is null || s.ActivationStamp > best.ActivationStamp) best = s;
        }
        if (!ReferenceEquals(best, _active))
        {
            _active = best;
            if (best is not null) Select(FirstChoice(best));
            else Select(null);
            return;
        }
        // the selected widget went away (hidden, switched off): fall back to the scope's first choice
        if ((Selected is { } selected && !IsCandidate(selected, best)) || (_reselect && Selected is null))
        {
            _reselect = false;
            Select(best is null ? null : FirstChoice(best));
        }
    }

    private Selectable? FirstChoice(NavigationScope scope)
    {
        if (scope.RemembersSelection && scope.Remembered is { } remembered && IsCandidate(remembered, scope)) return remembered;
        if (scope.DefaultSelection is { } preferred && IsCandidate(preferred, scope)) return preferred;
        Gather(scope);
        return _candidates.Count > 0 ? FirstInReadingOrder() : null;
    }

    private static bool IsCandidate(Selectable s, NavigationScope? scope) =>
        s.IsAlive && s.Navigable && s.IsInteractable() && scope is not null && s.Transform.IsChildOf(scope.Transform);

    private void Gather(NavigationScope scope)
    {
        _candidates.Clear();
        _gather.Clear();
        scope.SceneObject.GetComponentsInChildren(_gather);
        for (var i = 0; i < _gather.Count; i++)
        {
            var s = _gather[i];
            if (s.Navigable && s.IsInteractable()) _candidates.Add(s);
        }
        _gather.Clear();
    }

    // ---------------------------------------------------------------- key handling

    private static bool Pad(Input.InputDeviceState devices, Input.GamePadButton button)
    {
        for (var i = 0; i < Input.InputDeviceState.MaxGamePads; i++)
        {
            var pad = devices.GamePad(i);
            if (pad.Connected && pad.IsDown(button)) return true;
        }
        return false;
    }

    private static bool Stick(Input.InputDeviceState devices, Input.GamePadAxis axis, float sign)
    {
        for (var i = 0; i < Input.InputDeviceState.MaxGamePads; i++)
        {
            var pad = devices.GamePad(i);
            if (pad.Connected && pad.GetAxis(axis) * sign > StickThreshold) return true;
        }
        return false;
    }

    private void Handle(Command command, bool down, float frameHeld, int presses = 0)
    {
        var i = (int)command;
        var was = _held[i];
        _held[i] = down;
        // while suspended the keys are watched but do nothing, so a key held on the way out is no new press
        if (!down || Suspended) return;
        if (!was || presses > 0)
        {
            _heldFor[i] = 0f;
            _repeatAt[i] = RepeatDelay;
            // quick presses that one slow frame gathered each move the focus on (a few at most);
            // a confirm or a back acts once
            var runs = command is Command.Submit or Command.Cancel or Command.Menu ? 1 : Math.Clamp(presses, 1, MaxPressesPerFrame);
            for (var r = 0; r < runs; r++) Run(command);
            return;
        }
        // submit, cancel and the menu button act once per press; moves repeat while held
        _heldFor[i] += frameHeld;
        if (command is Command.Submit or Command.Cancel or Command.Menu || _heldFor[i] < _repeatAt[i]) return;
        _repeatAt[i] = _heldFor[i] + RepeatInterval;
        Run(command);
    }

    private void Run(Command command)
    {
        RefreshActiveScope();
        var scope = _active;
        if (scope is null) return;
        switch (command)
        {
            case Command.Submit:
                if (Selected is { } s && s.IsInteractable()) SendSubmit(s);
                return;
            case Command.Cancel:
                if (scope.CancelButton is { } back && back.IsInteractable()) back.OnSubmit();
                else if (scope.OnCancel.ListenerCount > 0) _world.Service<UIFeedback>().Raise(UIFeedbackKind.Back, null);
                scope.OnCancel.Invoke();
                return;
            case Command.Menu:
                scope.OnMenu.Invoke();
                return;
            case Command.Next or Command.Previous:
                Step(scope, command == Command.Next ? 1 : -1);
                return;
            default:
                MoveFocus(scope, (MoveDirection)(int)command);
                return;
        }
    }

    private static void SendSubmit(Selectable s)
    {
        var comps = s.SceneObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ISubmitHandler handler && comps[i] is Behaviour { IsActiveAndEnabled: true }) handler.OnSubmit();
        }
    }

    private void MoveFocus(NavigationScope scope, MoveDirection direction)
    {
        var current = Selected;
        if (current is not null && IsCandidate(current, scope) && current is IMoveHandler mover && mover.OnMove(direction)) return;
        Gather(scope);
        if (_candidates.Count == 0) return;
        if (current is null || !IsCandidate(current, scope))
        {
            ChangeTo(FirstInReadingOrder());
            return;
        }
        var next = Nearest(current, direction) ?? WrapAround(current, direction);
        if (next is not null) ChangeTo(next);
    }

    private void Step(NavigationScope scope, int by)
    {
        Gather(scope);
        if (_candidates.Count == 0) return;
        SortInReadingOrder();
        var at = Selected is null ? -1 : _candidates.IndexOf(Selected);
        var next = at < 0 ? (by > 0 ? 0 : _candidates.Count - 1) : ((at + by) % _candidates.Count + _candidates.Count) % _candidates.Count;
        ChangeTo(_candidates[next]);
    }

    private void ChangeTo(Selectable? next)
    {
        if (next is null || ReferenceEquals(next, Selected)) return;
        Select(next);
        next.SendFeedback(UIFeedbackKind.Move);
    }

    private static System.Numerics.Vector2 Centre(Selectable s) => s.RectTransform.ScreenRect.Center;

    private static System.Numerics.Vector2 Axis(MoveDirection d) => d switch
    {
        MoveDirection.Left => new(-1f, 0f),
        MoveDirection.Right => new(1f, 0f),
        MoveDirection.Up => new(0f, 1f),
        _ => new(0f, -1f),
    };

    // the nearest widget whose centre lies that way, favouring ones straight ahead over ones off to the side;
    // "off to the side" is the gap between the two rectangles, so a wide row right above a button is
    // straight ahead of it even when the row's centre is not
    private Selectable? Nearest(Selectable from, MoveDirection direction)
    {
        var origin = Centre(from);
        var fromRect = from.RectTransform.ScreenRect;
        var axis = Axis(direction);
        Selectable? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (ReferenceEquals(c, from)) continue;
            var r = c.RectTransform.ScreenRect;
            var along = System.Numerics.Vector2.Dot(r.Center - origin, axis);
            if (along < 1f) continue;
            var across = axis.X != 0f ? Gap(fromRect.Y, fromRect.YMax, r.Y, r.YMax) : Gap(fromRect.X, fromRect.XMax, r.X, r.XMax);
            var score = along + across * 2.5f;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        return best;
    }

    // how far apart two spans are (zero when they overlap)
    private static float Gap(float aFrom, float aTo, float bFrom, float bTo) => MathF.Max(0f, MathF.Max(bFrom - aTo, aFrom - bTo));

    // past the last widget of a column or row, round to the far end of the same column or row
    private Selectable? WrapAround(Selectable from, MoveDirection direction)
    {
        var origin = Centre(from);
        var axis = Axis(direction);
        var fromRect = from.RectTransform.ScreenRect;
        Selectable? best = null;
        var bestAlong = 0f;
        for (var i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (ReferenceEquals(c, from)) continue;
            var r = c.RectTransform.ScreenRect;
            // in line: the two rectangles overlap across the direction of travel
            var inLine = axis.X != 0f ? r.Y < fromRect.YMax && r.YMax > fromRect.Y : r.X < fromRect.XMax && r.XMax > fromRect.X;
            if (!inLine) continue;
            var along = -System.Numerics.Vector2.Dot(r.Center - origin, axis);
            if (along > bestAlong)
            {
                bestAlong = along;
                best = c;
            }
        }
        return best;
    }

    private Selectable FirstInReadingOrder()
    {
        SortInReadingOrder();
        return _candidates[0];
    }

    // top to bottom, then left to right; widgets within a few pixels of one height count as one row
    private void SortInReadingOrder()
    {
        for (var i = 1; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            var j = i - 1;
            while (j >= 0 && ReadsAfter(_candidates[j], c))
            {
                _candidates[j + 1] = _candidates[j];
                j--;
            }
            _candidates[j + 1] = c;
        }
    }

    private static bool ReadsAfter(Selectable a, Selectable b)
    {
        var ra = a.RectTransform.ScreenRect;
        var rb = b.RectTransform.ScreenRect;
        var rowTolerance = MathF.Min(ra.Height, rb.Height) * 0.5f;
        if (MathF.Abs(ra.Center.Y - rb.Center.Y) > rowTolerance) return ra.Center.Y < rb.Center.Y;
        return ra.Center.X > rb.Center.X;
    }
}

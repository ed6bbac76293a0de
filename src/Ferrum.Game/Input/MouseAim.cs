using System.Numerics;
using Ferrum.Engine.Input;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;

namespace Ferrum.Input;

/// <summary>
/// Turns the mouse cursor into an aiming stick: the direction on the ground plane from the
/// combatant to the point under the cursor, at full deflection, fed to the first player's custom
/// controller <see cref="ControllerTag"/> (axis 0 = world x, axis 1 = world z). It updates in the
/// input phase just before the input manager.
/// <para>
/// So that it helps the auto-aim rather than fight it: the direction always has full length (the
/// auto-aim reads only the direction, and a steady full push keeps the camera's look-ahead
/// steady); with the cursor on the combatant itself the last direction is held instead of
/// swinging wildly; and the mouse aims only while it is the device last used — a game pad stick
/// or button takes over until the mouse moves or clicks again, so a resting mouse never drags
/// the pad's aim back toward the cursor. Pressing or dragging a widget with the mouse (the
/// on-screen sticks) is not aiming either.
/// </para>
/// </summary>
public sealed class MouseAim : IWorldService, IFrameSystem
{
    public const string ControllerTag = "MouseAim";
    public const int AxisX = 0;
    public const int AxisZ = 1;

    /// <summary>Runs just before the input manager computes the actions.</summary>
    public const int SystemOrder = InputManager.SystemOrder - 10;

    /// <summary>Cursor points this close to the combatant (metres, on the ground) keep the last direction.</summary>
    public const float HoldRadius = 0.75f;

    /// <summary>Mouse movement in one frame (pixels) that hands aiming back to the mouse.</summary>
    public const float WakeDistance = 2f;

    /// <summary>Pad stick travel that hands aiming to the pad.</summary>
    public const float PadTakeOver = 0.35f;

    private World _world = null!;
    private InputManager _input = null!;
    private CustomController _controller = null!;
    private Vector2 _direction = new(0f, 1f);
    private Vector2 _lastMousePosition;
    private int _updates;

    /// <summary>When false the mouse gives no aim (for example while the on-screen sticks are dragged with it).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Whether the mouse is the aiming device now.</summary>
    public bool IsActive { get; private set; }

    /// <summary>The last aim direction (x, z), unit length.</summary>
    public Vector2 Direction => _direction;

    /// <summary>
    /// Where aiming is measured from, asked every frame; null (or a null answer) uses the local
    /// combatant, and without one the ground point at the centre of the screen, where the camera looks.
    /// </summary>
    public Func<Vector3?>? Origin { get; set; }

    public void Attach(World world)
    {
        _world = world;
        _input = world.Service<InputManager>();
        var player = _input.GetPlayer(0);
        _controller = player.GetCustomController(ControllerTag) ?? player.AddCustomController(ControllerTag, 0, 2);
        _controller.SetAxisUpdateCallback(Axis);
        world.AddSystem(FramePhase.Input, SystemOrder, this);
    }

    public void RunPhase(FramePhase phase) => Update();

    /// <summary>One update (the frame loop does this; tests may call it).</summary>
    public void Update()
    {
        var devices = _input.Devices;
        var mouse = devices.MousePosition;
        // the window system reports the pointer's first position as a jump from the corner: not a move
        var moved = _updates > 2 && Vector2.Distance(mouse, _lastMousePosition) >= WakeDistance;
        if (_updates <= 2) _updates++;
        _lastMousePosition = mouse;
        if (moved || devices.IsMouseButtonDown(MouseButton.Left) || devices.IsMouseButtonDown(MouseButton.Right)) IsActive = true;
        if (PadInUse()) IsActive = false;
        if (!Enabled || !_input.ReadDevices || PointerOnWidget()) IsActive = false;
        if (!IsActive) return;

        var camera = Camera.Main;
        if (camera is null) return;
        var eye = camera.Transform.Position;
        var origin = Origin?.Invoke() ?? LocalCombatantPosition()
            ?? GroundUnder(eye, camera.ScreenPointToDirection(new Vector2(Display.Width * 0.5f, Display.Height * 0.5f)), 0f);
        if (origin is not { } from) return;
        if (GroundUnder(eye, camera.ScreenPointToDirection(mouse), from.Y) is not { } cursor) return;
        var d = new Vector2(cursor.X - from.X, cursor.Z - from.Z);
        var length = d.Length();
        if (length < HoldRadius) return;
        _direction = TurnToward(_direction, d / length, _sensitivity, _world.Clock.DeltaTime);
    }

    /// <summary>Lowest <see cref="Sensitivity"/>: the aim swings about 60 degrees a second.</summary>
    public const float MinSensitivity = 0.2f;

    /// <summary>Degrees a second the aim swings at sensitivity s below 1 is this times s².</summary>
    public const float TurnRateScale = 1440f;

    private float _sensitivity = 1f;

    /// <summary>
    /// How fast the aim follows the cursor, <see cref="MinSensitivity"/> to 1: at 1 it points at the
    /// cursor at once, lower values swing it there at a limited rate (steadier with a jittery mouse).
    /// </summary>
    public float Sensitivity
    {
        get => _sensitivity;
        set => _sensitivity = float.IsFinite(value) ? Math.Clamp(value, MinSensitivity, 1f) : 1f;
    }

    /// <summary>The aim <paramref name="from"/> turned toward <paramref name="to"/> by what <paramref name="sensitivity"/> allows in <paramref name="dt"/> seconds.</summary>
    public static Vector2 TurnToward(Vector2 from, Vector2 to, float sensitivity, float dt)
    {
        if (sensitivity >= 1f) return to;
        var maxTurn = TurnRateScale * sensitivity * sensitivity * dt * (MathF.PI / 180f);
        var angle = MathF.Atan2(from.X * to.Y - from.Y * to.X, Vector2.Dot(from, to));
        if (MathF.Abs(angle) <= maxTurn) return to;
        var turn = MathF.Sign(angle) * maxTurn;
        var (sin, cos) = MathF.SinCos(turn);
        return new Vector2(from.X * cos - from.Y * sin, from.X * sin + from.Y * cos);
    }

    /// <summary>Where a ray from <paramref name="eye"/> meets the horizontal plane at <paramref name="height"/>, if it does.</summary>
    public static Vector3? GroundUnder(Vector3 eye, Vector3 direction, float height)
    {
        // a ray level with the ground or pointing up never meets it (the camera looks down)
        if (direction.Y > -1e-4f) return null;
        var t = (height - eye.Y) / direction.Y;
        if (t <= 0f) return null;
        return eye + direction * t;
    }

    /// <summary>Whether the mouse is pressing or dragging a widget (an on-screen stick or button): then it is not aiming.</summary>
    private bool PointerOnWidget()
    {
        var pointer = _world.GetService<EventSystem>()?.GetPointerData(EventSystem.MousePointerId);
        return pointer is not null && (pointer.PointerPress is not null || pointer.PointerDrag is not null);
    }

    private static Vector3? LocalCombatantPosition() =>
        Player.LocalPlayerController.Instance is { } local ? local.Transform.Position : null;

    private bool PadInUse()
    {
        // the snapshot, not the pad controllers: those learn of a new pad only in the manager's update, after this
        for (var i = 0; i < InputDeviceState.MaxGamePads; i++)
        {
            var pad = _input.Devices.GamePad(i);
            if (!pad.Connected) continue;
            if (MathF.Abs(pad.GetAxis(GamePadAxis.RightX)) > PadTakeOver || MathF.Abs(pad.GetAxis(GamePadAxis.RightY)) > PadTakeOver) return true;
            if (MathF.Abs(pad.GetAxis(GamePadAxis.LeftX)) > PadTakeOver || MathF.Abs(pad.GetAxis(GamePadAxis.LeftY)) > PadTakeOver) return true;
            if (pad.GetAxis(GamePadAxis.RightTrigger) > 0f) return true;
            for (var b = GamePadButton.DPadUp; b <= GamePadButton.RightStick; b++)
            {
                if (pad.IsDown(b)) return true;
            }
        }
        return false;
    }

    private float Axis(int index)
    {
        if (!IsActive) return 0f;
        return index == AxisX ? _direction.X : _direction.Y;
    }
}

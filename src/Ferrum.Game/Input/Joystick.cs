using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;

namespace Ferrum.Input;

public delegate void AxisChangedHandler(SceneObject source, AxisChangedEventArgs e);

public delegate void OnPressOrReleaseHandler(Joystick joystick);

/// <summary>
/// An on-screen thumb stick made of an outer ring (the centre) and an inner ring (the knob) that
/// follows the pointer dragging it. It turns the drag into an axis, a smoothed axis, a compass
/// angle and its change per frame, and tells every listener of <see cref="AxisChanged"/>.
/// </summary>
/// <remarks>
/// Besides drag movements and the drag end, a frame update that moves the smoothed axis of a
/// pressed stick raises the event too, so listeners never keep a value from before the stick came
/// to rest. Distances are in screen units at the 1280x720 reference size: the radius and dead zone follow
/// the canvas scale, so the knob stops at the same place on the ring in any window.
/// </remarks>
public sealed class Joystick : Behaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private const float Rad2Deg = 57.29578f;

    private float _damping;
    private float _angleOffset;
    private int _radius = 100;
    private float _deadzone = 0.1f;
    private bool _isSticky;
    private bool _resetOnUp = true;
    private bool _hideOnUp = true;
    private bool _visible = true;
    private bool _constantDistance;
    private bool _useScaledTime;

    private Vector2 _axis;
    private float _angleLastFrame;
    private float _angleDelta;
    private float _timeDelta;
    private Button[] _childButtons = [];
    private PointerEventData? _beginDragEventData;
    private RectTransform? _outerRingImage;
    private RectTransform? _innerRingImage;

    // PERF: one record per stick, refilled for every raise
    private readonly EventRecord<AxisChangedEventArgs> _args = new();
    private Vector2 _lastRaisedAxis;

    /// <summary>Every stick's axis changes in the current world, in subscription order (class-wide).</summary>
    public static event AxisChangedHandler? AxisChanged
    {
        add => World.Current.Service<JoystickEvents>().AxisChanged += value;
        remove => World.Current.Service<JoystickEvents>().AxisChanged -= value;
    }

    public event OnPressOrReleaseHandler? OnPressed;

    public event OnPressOrReleaseHandler? OnReleased;

    // ---------------------------------------------------------------- editor values

    /// <summary>Smoothing time of <see cref="Axis"/> in seconds; 0 means none.</summary>
    public float Damping
    {
        get => _damping;
        set => _damping = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Degrees subtracted from the raw angle.</summary>
    public float AngleOffset
    {
        get => _angleOffset;
        set => _angleOffset = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Distance from the centre at full deflection (at least 1).</summary>
    public int Radius
    {
        get => _radius;
        set => _radius = Math.Max(1, value);
    }

    /// <summary>Fraction of the radius near the centre in which drags are ignored.</summary>
    public float Deadzone
    {
        get => _deadzone;
        set => _deadzone = float.IsFinite(value) ? value : 0f;
    }

    public bool IsSticky
    {
        get => _isSticky;
        set => _isSticky = value;
    }

    public bool ResetOnUp
    {
        get => _resetOnUp;
        set => _resetOnUp = value;
    }

    public bool HideOnUp
    {
        get => _hideOnUp;
        set => _hideOnUp = value;
    }

    public bool Visible
    {
        get => _visible;
        set => _visible = value;
    }

    public bool ConstantDistance
    {
        get => _constantDistance;
        set => _constantDistance = value;
    }

    public bool UseScaledTime
    {
        get => _useScaledTime;
        set => _useScaledTime = value;
    }

    // ---------------------------------------------------------------- state

    public bool IsPressed { get; set; }

    public Vector2 Axis => _axis;

    public float AngleDelta => _angleDelta;

    /// <summary>(centre − knob) ÷ radius, from the rings' screen positions.</summary>
    public Vector2 RawAxis
    {
        get
        {
            if (_outerRingImage is null || _innerRingImage is null) return Vector2.Zero;
            var centre = Flat(_outerRingImage.Position);
            var knob = Flat(_innerRingImage.Position);
            return (centre - knob) / ScreenRadius;
        }
    }

    public float Angle
    {
        get
        {
            var raw = RawAxis;
            return MathEx.DeltaAngle(0f, MathF.Atan2(raw.X, raw.Y) * Rad2Deg - _angleOffset);
        }
    }

    /// <summary>The buttons under the stick (itself included), released when a drag ends.</summary>
    public IReadOnlyList<Button> ChildButtons => _childButtons;

    // the radius in pixels: screen units at the reference size times the canvas scale
    private float ScreenRadius => _radius * (_outerRingImage?.ScaleFactor ?? 1f);

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    public void ToggleVisibility()
    {
        _outerRingImage?.SceneObject.SetActive(!_hideOnUp);
        _innerRingImage?.SceneObject.SetActive(!_hideOnUp);
    }

    public void Reset()
    {
        IsPressed = false;
        if (_outerRingImage is not null && _innerRingImage is not null) _innerRingImage.Position = _outerRingImage.Position;
        _axis = Vector2.Zero;
    }

    /// <summary>Kept for the stick's event bindings; it does nothing.</summary>
    public void SetDraggedPosition(PointerEventData data) { }

    protected override void OnCreate()
    {
        _childButtons = SceneObject.GetComponentsInChildren<Button>(includeInactive: true);
        _outerRingImage = this.FindComponentWithTag<RectTransform>(R.Tags.UIJoystickOuterRing);
        _innerRingImage = this.FindComponentWithTag<RectTransform>(R.Tags.UIJoystickInnerRing);
        if (_outerRingImage is null || _innerRingImage is null)
        {
            Log.Error($"Joystick {SceneObject.Name} has no widget tagged {R.Tags.UIJoystickOuterRing} or {R.Tags.UIJoystickInnerRing}; it reports no movement");
        }
    }

    protected override void OnEnable()
    {
        Reset();
        ToggleVisibility();
    }

    public void OnPointerDown(PointerEventData data)
    {
        if (_isSticky && _outerRingImage is not null && _innerRingImage is not null)
        {
            var at = new Vector3(data.Position, 0f);
            _outerRingImage.Position = at;
            _innerRingImage.Position = at;
        }
        OnPressed?.Invoke(this);
        IsPressed = true;
    }

    public void OnPointerUp(PointerEventData data)
    {
        OnReleased?.Invoke(this);
        IsPressed = false;
    }

    public void OnBeginDrag(PointerEventData data)
    {
        _outerRingImage?.SceneObject.SetActive(_visible);
        _innerRingImage?.SceneObject.SetActive(_visible);
        _beginDragEventData = data;
    }

    public void OnDrag(PointerEventData data)
    {
        if (_outerRingImage is null || _innerRingImage is null) return;
        var p = data.Position;
        var c = Flat(_outerRingImage.Position);
        var radius = ScreenRadius;
        var distance = Vector2.Distance(p, c);
        if (_deadzone >= distance / radius) return;
        var knob = (distance > radius || _constantDistance) && distance > 0f ? c + (p - c) / distance * radius : p;
        _innerRingImage.Position = new Vector3(knob, 0f);
        Raise(_axis, RawAxis, Angle, _angleDelta);
    }

    public void OnEndDrag(PointerEventData data)
    {
        var press = _beginDragEventData ?? data;
        for (var i = 0; i < _childButtons.Length; i++)
        {
            if (_childButtons[i].IsAlive) ExecuteEvents.PointerUp(_childButtons[i].SceneObject, press);
        }
        ToggleVisibility();
        var angle = Angle;
        if (_resetOnUp) Reset();
        Raise(_axis, RawAxis, angle, 0f);
        OnReleased?.Invoke(this);
        IsPressed = false;
    }

    protected override void OnUpdate()
    {
        var angle = Angle;
        _angleDelta = MathEx.DeltaAngle(_angleLastFrame, angle);
        _angleLastFrame = angle;
        var clock = World.Clock;
        _timeDelta = _useScaledTime ? clock.UnscaledDeltaTime * clock.TimeScale : clock.UnscaledDeltaTime;
        var t = _damping == 0f ? 1f : MathEx.Clamp01(_timeDelta / _damping);
        _axis = Vector2.Lerp(_axis, RawAxis, t);
        if (!IsPressed && _resetOnUp) Reset();
        // listeners keep the last value they were told, so a stick held still after a flick must
        // still tell them where its smoothing arrived; a stick at rest raises nothing
        if (IsPressed && Vector2.DistanceSquared(_axis, _lastRaisedAxis) > 1e-8f) Raise(_axis, RawAxis, angle, _angleDelta);
    }

    private void Raise(Vector2 axis, Vector2 raw, float angle, float angleDelta)
    {
        _lastRaisedAxis = axis;
        var events = World.Service<JoystickEvents>();
        if (!events.HasAxisChangedHandlers) return;
        var args = _args.Take();
        try
        {
            args.Axis = axis;
            args.RawAxis = raw;
            args.Angle = angle;
            args.AngleDelta = angleDelta;
            events.RaiseAxisChanged(SceneObject, args);
        }
        finally
        {
            _args.Release();
        }
    }
}

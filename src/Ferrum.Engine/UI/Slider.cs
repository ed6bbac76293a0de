using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.UI;

/// <summary>Which way a slider's value grows.</summary>
public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by pressing or dragging
/// along the widget. The value is always clamped into range (and rounded with
/// <see cref="WholeNumbers"/>); <see cref="OnValueChanged"/> is raised once per real change, also
/// when a new range moves the value. Optional fill and handle rectangles are placed to match;
/// without them the desktop host draws a default track, fill and handle.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IMoveHandler, IDefaultLook
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;

    public UIEvent<float> OnValueChanged { get; } = new();

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public float MinValue
    {
        get => _min;
        set
        {
            if (!float.IsFinite(value) || _min == value) return;
            _min = value;
            Set(_value, true);
            UpdateVisuals();
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            if (!float.IsFinite(value) || _max == value) return;
            _max = value;
            Set(_value, true);
            UpdateVisuals();
        }
    }

    /// <summary>Only whole numbers (rounded to the nearest, halves to even).</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            if (_wholeNumbers == value) return;
            _wholeNumbers = value;
            Set(_value, true);
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get => _max > _min ? (_value - _min) / (_max - _min) : 0f;
        set => Value = _max > _min ? _min + (_max - _min) * MathEx.Clamp01(value) : _min;
    }

    /// <summary>A rectangle stretched from the start to the value (its anchors are set).</summary>
    public RectTransform? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>A rectangle kept at the value (its anchors are set).</summary>
    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public bool DrawsDefaultLook => _fillRect is null && _handleRect is null;

    /// <summary>Sets the value (clamped and rounded) without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, false);

    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        if (IsInteractable()) SetFromPointer(data.Position);
    }

    public void OnDrag(PointerEventData data)
    {
        if (IsInteractable()) SetFromPointer(data.Position);
    }

    /// <summary>
    /// How far one press of an arrow key (or a pad's d-pad) moves the value: one whole number with
    /// <see cref="WholeNumbers"/>, else a twentieth of the range, unless set.
    /// </summary>
    public float KeyStep { get; set; }

    /// <summary>Arrow keys along the slider's direction step its value; the other two move the focus on.</summary>
    public bool OnMove(MoveDirection direction)
    {
        if (!IsInteractable()) return false;
        var vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        int sign;
        if (vertical) sign = direction switch { MoveDirection.Up => 1, MoveDirection.Down => -1, _ => 0 };
        else sign = direction switch { MoveDirection.Right => 1, MoveDirection.Left => -1, _ => 0 };
        if (sign == 0) return false;
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) sign = -sign;
        var step = KeyStep > 0f ? KeyStep : _wholeNumbers ? 1f : (_max - _min) / 20f;
        var before = _value;
        Value = _value + sign * step;
        if (_value != before) Feedback(UIFeedbackKind.Step);
        return true;
    }

    private void SetFromPointer(Vector2 screenPoint)
    {
        var n = RectTransform.ScreenToNormalized(screenPoint);
        var t = Direction switch
        {
            SliderDirection.RightToLeft => 1f - n.X,
            SliderDirection.BottomToTop => n.Y,
            SliderDirection.TopToBottom => 1f - n.Y,
            _ => n.X,
        };
        var before = _value;
        NormalizedValue = MathEx.Clamp01(t);
        // a drag ticks as the value moves, but not faster than a tick every few frames
        if (_value == before) return;
        var now = World.Clock.UnscaledTime;
        if (now - _lastDragTick < DragTickSeconds) return;
        _lastDragTick = now;
        Feedback(UIFeedbackKind.Step);
    }

    private const float DragTickSeconds = 0.06f;
    private float _lastDragTick = float.NegativeInfinity;

    // While the range is upside down (the minimum raised above the maximum before the maximum
    // follows) the minimum wins, so setting the bounds one after the other never lands the value
    // below the new minimum.
    private float Clamp(float v)
    {
        if (!float.IsFinite(v)) v = _min;
        if (_wholeNumbers) v = MathF.Round(v);
        if (v > _max) v = _max;
        if (v < _min) v = _min;
        return v;
    }

    private void Set(float value, bool notify)
    {
        var v = Clamp(value);
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        var reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (_fillRect is { } fill)
        {
            var lo = reversed ? 1f - n : 0f;
            var hi = reversed ? 1f : n;
            fill.AnchorMin = vertical ? new Vector2(0f, lo) : new Vector2(lo, 0f);
            fill.AnchorMax = vertical ? new Vector2(1f, hi) : new Vector2(hi, 1f);
        }
        if (_handleRect is { } handle)
        {
            var at = reversed ? 1f - n : n;
            handle.AnchorMin = vertical ? new Vector2(0f, at) : new Vector2(at, 0f);
            handle.AnchorMax = vertical ? new Vector2(1f, at) : new Vector2(at, 1f);
        }
    }
}

using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Rendering;

/// <summary>
/// A line through a list of points (beams, laser sights), drawn by the renderer as a ribbon that
/// faces the camera, <see cref="StartWidth"/> wide at the first point and <see cref="EndWidth"/> at
/// the last, tinted from <see cref="StartColor"/> to <see cref="EndColor"/>, with its own
/// <see cref="Material"/> (whose "_MainTex" offset scrolls a beam's texture). Points are in the
/// object's local space unless <see cref="UseWorldSpace"/> is set. Pure data: it has no frame hooks.
/// </summary>
public sealed class LineRenderer : Behaviour
{
    private Vector3[] _positions = [Vector3.Zero, Vector3.UnitZ];
    private int _count = 2;
    private Material _material = new(Color.White, ShadingMode.Additive);

    /// <summary>Number of points (negative values count as 0); growing keeps the points there are and adds zeros.</summary>
    public int PositionCount
    {
        get => _count;
        set
        {
            value = Math.Max(0, value);
            if (value > _positions.Length) Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            for (var i = _count; i < value; i++) _positions[i] = Vector3.Zero;
            _count = value;
        }
    }

    /// <summary>The points, in local space unless <see cref="UseWorldSpace"/>.</summary>
    public ReadOnlySpan<Vector3> Positions => new(_positions, 0, _count);

    /// <summary>Whether the points are world positions (false by default: they follow the object).</summary>
    public bool UseWorldSpace { get; set; }

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    public float StartWidth { get; set; } = 0.1f;

    public float EndWidth { get; set; } = 0.1f;

    /// <summary>Sets both widths; reads the start width.</summary>
    public float Width
    {
        get => StartWidth;
        set
        {
            StartWidth = value;
            EndWidth = value;
        }
    }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    /// <summary>Sets both colours; reads the start colour.</summary>
    public Color Color
    {
        get => StartColor;
        set
        {
            StartColor = value;
            EndColor = value;
        }
    }

    /// <summary>
    /// This line's own material (additive white at first). Assigning copies the given material, so
    /// changing this line's texture offset never changes another renderer.
    /// </summary>
    public Material Material
    {
        get => _material;
        set
        {
            if (value is null)
            {
                Log.Error($"{this}: a line needs a material; keeping the current one");
                return;
            }
            _material = value.Clone();
        }
    }

    /// <summary>Whether there is anything to draw: enabled, on an active object, with two points or more.</summary>
    public bool IsVisible => IsActiveAndEnabled && _count >= 2;

    /// <summary>Sets one point; an index outside 0..count-1 is refused with an error.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count)
        {
            Log.Error($"{this}: line point {index} does not exist (the line has {_count})");
            return;
        }
        _positions[index] = position;
    }

    /// <summary>One point (zero, with an error, for an index outside 0..count-1).</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index < (uint)_count) return _positions[index];
        Log.Error($"{this}: line point {index} does not exist (the line has {_count})");
        return Vector3.Zero;
    }

    /// <summary>Replaces every point (the count becomes the number given).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(_positions);
    }

    /// <summary>A point in world space, whichever space the points are kept in.</summary>
    public Vector3 GetWorldPosition(int index)
    {
        var p = GetPosition(index);
        return UseWorldSpace ? p : Transform.TransformPoint(p);
    }

    /// <summary>Width at a fraction 0..1 along the line.</summary>
    public float WidthAt(float t) => StartWidth + (EndWidth - StartWidth) * MathEx.Clamp01(t);

    /// <summary>Colour at a fraction 0..1 along the line.</summary>
    public Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, t);

    protected override void OnEnable() => World.Service<LineRendererSet>().Add(this);

    protected override void OnDisable() => World.Service<LineRendererSet>().Remove(this);
}

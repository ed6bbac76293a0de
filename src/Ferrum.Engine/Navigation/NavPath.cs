using System.Numerics;

namespace Ferrum.Engine.Navigation;

/// <summary>How far a computed path gets.</summary>
public enum NavPathStatus
{
    /// <summary>The path ends at the target.</summary>
    Complete,

    /// <summary>The target cannot be reached: the path ends on the reachable cell closest to it.</summary>
    Partial,

    /// <summary>No path: the start or the target is off the mesh, or the mesh is missing. The path has no corners.</summary>
    Invalid,
}

/// <summary>
/// A computed path: its corner points from the start to the end and its status. Reuse one instance
/// per caller: computing into it overwrites the corners without allocating once it has grown.
/// </summary>
public sealed class NavPath
{
    private Vector3[] _corners = new Vector3[16];

    /// <summary>The result of the last computation (<see cref="NavPathStatus.Invalid"/> for a new path).</summary>
    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;

    public int CornerCount { get; private set; }

    /// <summary>The corners, first the start, last the end; empty when the path is invalid.</summary>
    public ReadOnlySpan<Vector3> Corners => new(_corners, 0, CornerCount);

    public Vector3 this[int index] => (uint)index < (uint)CornerCount ? _corners[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The last corner (the end of the path), or zero when there is none.</summary>
    public Vector3 End => CornerCount > 0 ? _corners[CornerCount - 1] : Vector3.Zero;

    /// <summary>Sum of the distances between consecutive corners (0 with fewer than two corners).</summary>
    public float Length => LengthOf(Corners);

    /// <summary>Copies the corners into <paramref name="results"/> (cleared first).</summary>
    public void GetCorners(List<Vector3> results)
    {
        results.Clear();
        for (var i = 0; i < CornerCount; i++) results.Add(_corners[i]);
    }

    /// <summary>Empties the path and marks it invalid.</summary>
    public void Clear()
    {
        CornerCount = 0;
        Status = NavPathStatus.Invalid;
    }

    /// <summary>Copies another path's corners and status into this one.</summary>
    public void CopyFrom(NavPath other)
    {
        CornerCount = 0;
        for (var i = 0; i < other.CornerCount; i++) Add(other._corners[i]);
        Status = other.Status;
    }

    /// <summary>Sum of the distances between consecutive points; 0 with fewer than two.</summary>
    public static float LengthOf(ReadOnlySpan<Vector3> corners)
    {
        var length = 0f;
        for (var i = 1; i < corners.Length; i++) length += Vector3.Distance(corners[i - 1], corners[i]);
        return length;
    }

    internal void Add(Vector3 corner)
    {
        if (CornerCount == _corners.Length) Array.Resize(ref _corners, _corners.Length * 2);
        _corners[CornerCount++] = corner;
    }

    internal void ResetCorners() => CornerCount = 0;
}

/// <summary>Result of a mesh query: a point on the mesh, its distance from the query point and its area.</summary>
public readonly record struct NavMeshHit(bool Hit, Vector3 Position, float Distance, int Area);

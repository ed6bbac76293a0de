using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Content.Weapons;

/// <summary>
/// Tours the range: the whole range first, then each lane from the side for a few seconds, gliding
/// between the views, and round again.
/// </summary>
public sealed class RangeCamera : Behaviour
{
    private Vector3 _overviewPosition;
    private Vector3 _overviewTarget;
    private Vector3 _position;
    private Vector3 _target;

    public List<RangeDuelist> Soldiers { get; set; } = [];

    /// <summary>Seconds on the whole range and on each lane.</summary>
    public float OverviewSeconds { get; set; } = 5f;

    public float LaneSeconds { get; set; } = 6f;

    protected override void OnFirstFrame()
    {
        _overviewPosition = _position = Transform.Position;
        _overviewTarget = _target = new Vector3(9f, 0.5f, 6f);
    }

    protected override void OnUpdate()
    {
        var lanes = Soldiers.Count / 2;
        var cycle = OverviewSeconds + lanes * LaneSeconds;
        var t = World.Clock.Time % cycle;
        Vector3 wantPosition, wantTarget;
        if (t < OverviewSeconds || lanes == 0)
        {
            wantPosition = _overviewPosition;
            wantTarget = _overviewTarget;
        }
        else
        {
            var lane = Math.Min(lanes - 1, (int)((t - OverviewSeconds) / LaneSeconds));
            var a = Soldiers[lane * 2].Home;
            var b = Soldiers[lane * 2 + 1].Home;
            var middle = (a + b) * 0.5f;
            var length = Vector3.Distance(a, b);
            // over the first soldier's shoulder, looking down the lane at the second
            wantTarget = middle + new Vector3(0f, 0.9f, 0f);
            var back = length > 0f ? (a - b) / length : -Vector3.UnitZ;
            wantPosition = a + back * 3.2f + new Vector3(-1.3f, 2.4f, 0f);
        }
        var k = 1f - MathF.Exp(-3f * World.Clock.DeltaTime);
        _position = Vector3.Lerp(_position, wantPosition, k);
        _target = Vector3.Lerp(_target, wantTarget, k);
        Transform.Position = _position;
        Transform.LookAt(_target);
    }
}

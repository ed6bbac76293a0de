using System.Globalization;
using Ferrum.Engine.Scene;

namespace Ferrum.Desktop.Rendering;

/// <summary>Running totals of what was sent to the GPU since the window opened.</summary>
internal readonly record struct DrawTotals(long DrawCalls, long Vertices, long Triangles, long EffectQuads)
{
    public static DrawTotals operator -(DrawTotals a, DrawTotals b) =>
        new(a.DrawCalls - b.DrawCalls, a.Vertices - b.Vertices, a.Triangles - b.Triangles, a.EffectQuads - b.EffectQuads);
}

/// <summary>
/// What drawing cost over a run: frames per second, and mesh draw calls, their vertices and
/// triangles, and effect quads per frame, counted after a warm-up (the first frames load the level
/// and upload meshes), said in one line when the window closes so a run under a virtual screen can
/// be compared with another.
/// </summary>
internal sealed class FrameStatistics
{
    /// <summary>Frames left out at the start.</summary>
    public const int WarmUpFrames = 120;

    private long _frames;
    private long _counted;
    private double _seconds;
    private DrawTotals _atStart;
    private DrawTotals _counts;

    /// <summary>Notes one drawn frame: its real duration and the totals drawn so far.</summary>
    public void FrameDrawn(float deltaTime, in DrawTotals soFar)
    {
        _frames++;
        if (_frames <= WarmUpFrames)
        {
            _atStart = soFar;
            return;
        }
        _counted++;
        _seconds += deltaTime;
        _counts = soFar - _atStart;
    }

    public double FramesPerSecond => _seconds > 0 ? _counted / _seconds : 0;

    public double DrawCallsPerFrame => PerFrame(_counts.DrawCalls);

    public double VerticesPerFrame => PerFrame(_counts.Vertices);

    private double PerFrame(long total) => _counted > 0 ? total / (double)_counted : 0;

    public void Report()
    {
        if (_counted == 0) return;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Drawing: {FramesPerSecond:0.0} fps and {DrawCallsPerFrame:0} mesh draw calls a frame ({VerticesPerFrame:0} vertices, {PerFrame(_counts.Triangles):0} triangles), {PerFrame(_counts.EffectQuads):0} effect quads a frame over {_counted} frames after the first {WarmUpFrames}"));
    }
}

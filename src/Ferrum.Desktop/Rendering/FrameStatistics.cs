using System.Globalization;
using Ferrum.Engine.Scene;

namespace Ferrum.Desktop.Rendering;

/// <summary>
/// What drawing cost over a run: frames per second and mesh draw calls per frame, counted after a
/// warm-up (the first frames load the level and upload meshes), said in one line when the window
/// closes so a run under a virtual screen can be compared with another.
/// </summary>
internal sealed class FrameStatistics
{
    /// <summary>Frames left out at the start.</summary>
    public const int WarmUpFrames = 120;

    private long _frames;
    private long _counted;
    private double _seconds;
    private long _drawCallsAtStart = -1;
    private long _drawCalls;

    /// <summary>Notes one drawn frame: its real duration and the draw calls made so far.</summary>
    public void FrameDrawn(float deltaTime, long drawCallsSoFar)
    {
        _frames++;
        if (_frames <= WarmUpFrames)
        {
            _drawCallsAtStart = drawCallsSoFar;
            return;
        }
        _counted++;
        _seconds += deltaTime;
        _drawCalls = drawCallsSoFar - _drawCallsAtStart;
    }

    public double FramesPerSecond => _seconds > 0 ? _counted / _seconds : 0;

    public double DrawCallsPerFrame => _counted > 0 ? _drawCalls / (double)_counted : 0;

    public void Report()
    {
        if (_counted == 0) return;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Drawing: {FramesPerSecond:0.0} fps and {DrawCallsPerFrame:0} mesh draw calls a frame over {_counted} frames after the first {WarmUpFrames}"));
    }
}

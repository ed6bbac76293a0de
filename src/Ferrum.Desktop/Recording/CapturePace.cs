using System.Diagnostics;

namespace Ferrum.Desktop.Recording;

/// <summary>
/// Keeps what recording costs the game within a budget of its frame time. It compares how long
/// frames with a capture take against frames without one (moving averages) and spaces the
/// captures so that their extra time, spread over the frames between them, stays under
/// <see cref="Budget"/> of a frame: every other frame where capturing is cheap (a real GPU copies
/// in the background), further apart where it is dear (a software renderer has to finish the
/// frame to copy it). The video keeps real time either way, showing a picture for longer.
/// </summary>
internal sealed class CapturePace
{
    /// <summary>The share of a frame's time recording may add.</summary>
    public const double Budget = 0.08;

    /// <summary>Frames from one capture to the next at least (never two captures in a row) and at most.</summary>
    public const int MinStride = 2;
    public const int MaxStride = 12;

    private const double Smoothing = 0.1;
    private const int SamplesBeforeJudging = 6;

    private long _lastFrameEnd;
    private bool _capturedThisFrame;
    private double _withCapture;
    private double _without;
    private int _withSamples;
    private int _withoutSamples;
    private int _sinceCapture;

    /// <summary>Frames from one capture to the next, as the costs stand now.</summary>
    public int Stride { get; private set; } = MinStride;

    /// <summary>Whether this frame may capture.</summary>
    public bool MayCapture => _sinceCapture >= Stride;

    public void Reset()
    {
        _lastFrameEnd = 0;
        _capturedThisFrame = false;
        _withCapture = _without = 0;
        _withSamples = _withoutSamples = 0;
        _sinceCapture = MinStride;
        Stride = MinStride;
    }

    /// <summary>Called once a frame before deciding: the frame that just passed is measured.</summary>
    public void FrameEnded()
    {
        var now = Stopwatch.GetTimestamp();
        if (_lastFrameEnd != 0)
        {
            // the time since the last call holds the capture made right after it (and its copy, collected now)
            var seconds = Stopwatch.GetElapsedTime(_lastFrameEnd, now).TotalSeconds;
            if (_capturedThisFrame) Add(ref _withCapture, ref _withSamples, seconds);
            else Add(ref _without, ref _withoutSamples, seconds);
        }
        _lastFrameEnd = now;
        _capturedThisFrame = false;
        _sinceCapture++;
        if (_withSamples < SamplesBeforeJudging || _withoutSamples < SamplesBeforeJudging) return;
        var extra = Math.Max(0.0, _withCapture - _without);
        Stride = Math.Clamp((int)Math.Ceiling(extra / (Budget * _without)), MinStride, MaxStride);
    }

    /// <summary>This frame captured.</summary>
    public void Captured()
    {
        _capturedThisFrame = true;
        _sinceCapture = 0;
    }

    private static void Add(ref double average, ref int samples, double value)
    {
        average = samples == 0 ? value : average + Smoothing * (value - average);
        samples++;
    }
}

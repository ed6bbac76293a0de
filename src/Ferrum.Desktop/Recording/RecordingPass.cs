using System.Globalization;
using System.Numerics;
using Ferrum.Desktop.Rendering;
using Ferrum.Online;
using Raylib_cs;

namespace Ferrum.Desktop.Recording;

/// <summary>
/// Hands the finished picture of each frame to the recorder (after the game and its widgets,
/// before the host's own text, which stays out of the video), then marks the window as recording.
/// </summary>
internal sealed class RecordingPass : IRenderPass, IDisposable
{
    private readonly NativeText _label = new();
    private int _shownSeconds = -1;

    public int Order => RenderOrder.HostOverlay - 1;

    public void Draw3D(RenderContext context) { }

    public void DrawOverlay(RenderContext context)
    {
        if (context.World.GetService<SideServices>()?.Recorder is not DesktopRecorder recorder || !recorder.IsRecording) return;
        recorder.CaptureFrame(context.Width, context.Height);
        if (!recorder.IsRecording) return;
        var seconds = (int)recorder.RecordedSeconds;
        if (seconds != _shownSeconds)
        {
            // rebuilt once a second, not every frame
            _shownSeconds = seconds;
            _label.Set(string.Create(CultureInfo.InvariantCulture, $"REC {seconds / 60}:{seconds % 60:00}"));
        }
        var size = MathF.Max(16f, context.Height / 45f);
        var font = context.Fonts.Bold;
        var text = _label.Measure(font, size);
        var x = context.Width - text.X - size * 1.2f;
        var y = size * 2.4f;
        // the dot blinks once a second
        if ((recorder.RecordedSeconds % 1.0) < 0.6) Raylib.DrawCircleV(new Vector2(x - size * 0.6f, y + text.Y * 0.5f), size * 0.32f, new Raylib_cs.Color(230, 40, 40, 255));
        _label.DrawShadowed(font, new Vector2(x, y), size, new Raylib_cs.Color(245, 235, 235, 235));
    }

    public void Dispose() => _label.Dispose();
}

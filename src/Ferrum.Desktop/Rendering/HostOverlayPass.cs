using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Ferrum.Desktop.Rendering;

/// <summary>The host's own text on top of everything: the frame rate and the key hints.</summary>
internal sealed class HostOverlayPass : IRenderPass, IDisposable
{
    private readonly NativeText _fps = new();
    private readonly NativeText _hint = new();
    private string? _shownHint;
    private int _shownFps = -1;

    /// <summary>The key hint at the bottom left (the showcases'; the game's own screens say their keys themselves).</summary>
    public static string Hint { get; set; } = "F11  full screen     Esc  quit";

    public int Order => RenderOrder.HostOverlay;

    public void Draw3D(RenderContext context) { }

    public void DrawOverlay(RenderContext context)
    {
        var fps = Raylib.GetFPS();
        if (fps != _shownFps)
        {
            // rebuilt only when the number changes
            _shownFps = fps;
            _fps.Set(string.Create(CultureInfo.InvariantCulture, $"{fps} fps"));
        }
        const float size = 18f;
        var font = context.Fonts.Regular;
        // both on the bottom line, which the HUD leaves free at every window size (the top right
        // corner holds the weapon panel)
        var fpsSize = _fps.Measure(font, size);
        var baseline = context.Height - size - 10f;
        _fps.DrawShadowed(font, new Vector2(context.Width - fpsSize.X - 14f, baseline), size, new Raylib_cs.Color(235, 240, 245, 200));
        if (!ReferenceEquals(Hint, _shownHint))
        {
            _shownHint = Hint;
            _hint.Set(Hint);
        }
        if (Hint.Length > 0) _hint.DrawShadowed(font, new Vector2(14f, baseline), size, new Raylib_cs.Color(235, 240, 245, 180));
    }

    public void Dispose()
    {
        _fps.Dispose();
        _hint.Dispose();
    }
}

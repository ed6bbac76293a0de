using System.Numerics;
using Raylib_cs;

namespace Ferrum.Desktop.Rendering;

/// <summary>
/// Short messages of the host for the player (a crash report from last time, a recording that
/// started, stopped or failed), shown one under another at the top of the window for a few
/// seconds, then faded out. Posted on the main thread; one per world.
/// </summary>
public sealed class HostNotices
{
    private readonly List<Notice> _notices = [];

    internal sealed class Notice
    {
        public required NativeText Text;
        public float SecondsLeft;
        public bool Warning;
    }

    internal List<Notice> Shown => _notices;

    /// <summary>Shows <paramref name="text"/> for <paramref name="seconds"/> (real time); a warning is drawn in amber.</summary>
    public void Show(string text, float seconds = 6f, bool warning = false)
    {
        // a notice already on screen is shown longer rather than twice
        foreach (var n in _notices)
        {
            if (n.Text.Text == text)
            {
                n.SecondsLeft = seconds;
                return;
            }
        }
        _notices.Add(new Notice { Text = new NativeText(text), SecondsLeft = seconds, Warning = warning });
        if (_notices.Count > 4) Remove(0);
    }

    internal void Tick(float seconds)
    {
        for (var i = _notices.Count - 1; i >= 0; i--)
        {
            _notices[i].SecondsLeft -= seconds;
            if (_notices[i].SecondsLeft <= 0f) Remove(i);
        }
    }

    private void Remove(int index)
    {
        _notices[index].Text.Dispose();
        _notices.RemoveAt(index);
    }
}

/// <summary>Draws the host's notices on top of the game, above the host's own text.</summary>
internal sealed class NoticePass : IRenderPass
{
    public int Order => RenderOrder.HostOverlay + 10;

    public void Draw3D(RenderContext context) { }

    public void DrawOverlay(RenderContext context)
    {
        var notices = context.World.GetService<HostNotices>();
        if (notices is null || notices.Shown.Count == 0) return;
        notices.Tick(context.DeltaTime);
        var size = MathF.Max(18f, context.Height / 40f);
        // below the match's score line and health bar, above the middle where the player stands
        var y = context.Height * 0.2f;
        var font = context.Fonts.Regular;
        foreach (var notice in notices.Shown)
        {
            var alpha = Math.Clamp(notice.SecondsLeft / 0.5f, 0f, 1f);
            var measured = notice.Text.Measure(font, size);
            var width = MathF.Min(measured.X, context.Width - 2f * size);
            var x = (context.Width - width) * 0.5f;
            var pad = size * 0.5f;
            Raylib.DrawRectangleRounded(new Rectangle(x - pad, y - pad * 0.6f, width + 2f * pad, measured.Y + pad * 1.2f), 0.3f, 8, new Raylib_cs.Color(12, 14, 18, (int)(200 * alpha)));
            var colour = notice.Warning ? new Raylib_cs.Color(255, 196, 90, (int)(255 * alpha)) : new Raylib_cs.Color(235, 240, 245, (int)(255 * alpha));
            notice.Text.Draw(font, new Vector2(x, y), size, colour);
            y += measured.Y + pad * 1.6f;
        }
    }
}

using System.Numerics;
using Ferrum.Desktop.Rendering;
using Ferrum.Online;
using Raylib_cs;

namespace Ferrum.Desktop.Recording;

/// <summary>
/// Shows the recording being played over the whole window: the video fitted into it on a dark
/// backdrop, its name, how far it has played, and how to go back to the game.
/// </summary>
internal sealed unsafe class PlaybackPass : IRenderPass, IDisposable
{
    private readonly NativeText _title = new();
    private readonly NativeText _hint = new("Esc, Enter or a click: back to the game");
    private Texture2D _texture;
    private bool _hasPicture;

    // above the game and its widgets, below the host's own text and notices
    public int Order => RenderOrder.HostOverlay - 5;

    public void Draw3D(RenderContext context) { }

    public void DrawOverlay(RenderContext context)
    {
        var player = (context.World.GetService<SideServices>()?.Recorder as DesktopRecorder)?.Playback;
        if (player is null || !player.IsOpen)
        {
            _hasPicture = false;
            return;
        }
        var picture = player.TakeDue(context.DeltaTime);
        if (!player.IsOpen)
        {
            _hasPicture = false;
            return;
        }
        if (picture is not null) Show(picture, player.Width, player.Height);

        var w = (float)context.Width;
        var h = (float)context.Height;
        Raylib.DrawRectangle(0, 0, context.Width, context.Height, new Raylib_cs.Color(6, 8, 11, 240));
        var size = MathF.Max(16f, h / 40f);
        var font = context.Fonts.Regular;
        _title.Set(player.Title);
        _title.DrawShadowed(context.Fonts.Bold, new Vector2(size, size * 0.8f), size, new Raylib_cs.Color(235, 240, 245, 255));

        // the video, as large as fits between the title and the bar, keeping its shape
        var top = size * 2.6f;
        var bottom = h - size * 3.4f;
        var area = new Vector2(w - 2f * size, bottom - top);
        if (_hasPicture && area.X > 0 && area.Y > 0)
        {
            var scale = MathF.Min(area.X / _texture.Width, area.Y / _texture.Height);
            var shown = new Vector2(_texture.Width * scale, _texture.Height * scale);
            var corner = new Vector2((w - shown.X) * 0.5f, top + (area.Y - shown.Y) * 0.5f);
            Raylib.DrawTexturePro(_texture, new Rectangle(0, 0, _texture.Width, _texture.Height), new Rectangle(corner, shown), Vector2.Zero, 0f, Raylib_cs.Color.White);
        }

        // how far it has played
        var barY = h - size * 2.6f;
        var barWidth = w - 2f * size;
        Raylib.DrawRectangleRounded(new Rectangle(size, barY, barWidth, size * 0.3f), 1f, 6, new Raylib_cs.Color(60, 66, 74, 255));
        Raylib.DrawRectangleRounded(new Rectangle(size, barY, MathF.Max(size * 0.3f, barWidth * player.Progress), size * 0.3f), 1f, 6, new Raylib_cs.Color(255, 150, 60, 255));
        // on the right, clear of the host's own key hints at the bottom left
        var hintSize = size * 0.85f;
        var hintWidth = _hint.Measure(font, hintSize).X;
        _hint.DrawShadowed(font, new Vector2(w - size - hintWidth, h - size * 1.8f), hintSize, new Raylib_cs.Color(200, 206, 214, 230));
    }

    private void Show(byte[] picture, int width, int height)
    {
        if (!_hasPicture || _texture.Width != width || _texture.Height != height)
        {
            if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
            fixed (byte* pixels = picture)
            {
                var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                _texture = Raylib.LoadTextureFromImage(image);
            }
            Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
            _hasPicture = true;
            return;
        }
        fixed (byte* pixels = picture) Raylib.UpdateTexture(_texture, pixels);
    }

    public void Dispose()
    {
        if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
        _texture = default;
        _title.Dispose();
        _hint.Dispose();
    }
}

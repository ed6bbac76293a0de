using Raylib_cs;
using EngineTexture = Ferrum.Engine.Rendering.Texture;

namespace Ferrum.Desktop.Rendering;

/// <summary>
/// GPU copies of engine textures, keyed by instance: uploaded on first use (with mipmaps) and
/// updated in place when <see cref="EngineTexture.Version"/> changes. Textures not drawn for a
/// while are freed and come back on their next use.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private const int UnusedFramesBeforeRelease = 600;

    private readonly Dictionary<EngineTexture, Entry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _stale = [];
    private long _frame;

    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public long LastUsed;
    }

    public int Count => _textures.Count;

    /// <summary>Textures uploaded, updated or freed so far (each leaves the GPU's texture binding changed).</summary>
    public long Changes { get; private set; }

    /// <summary>Raylib's 1x1 white texture: what an untextured material samples.</summary>
    public static Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>The GPU texture of <paramref name="texture"/>, or the white texture for null.</summary>
    public Texture2D Get(EngineTexture? texture)
    {
        if (texture is null) return White;
        if (_textures.TryGetValue(texture, out var entry))
        {
            entry.LastUsed = _frame;
            if (entry.Version != texture.Version)
            {
                Update(entry.Gpu, texture);
                Changes++;
                entry.Version = texture.Version;
            }
            return entry.Gpu;
        }
        var gpu = Upload(texture);
        Changes++;
        _textures[texture] = new Entry { Gpu = gpu, Version = texture.Version, LastUsed = _frame };
        return gpu;
    }

    /// <summary>Called once a frame by the host; frees textures that have not been drawn for a while.</summary>
    internal void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        foreach (var kv in _textures)
        {
            if (_frame - kv.Value.LastUsed > UnusedFramesBeforeRelease) _stale.Add(kv.Key);
        }
        for (var i = 0; i < _stale.Count; i++)
        {
            if (!_textures.Remove(_stale[i], out var e)) continue;
            Raylib.UnloadTexture(e.Gpu);
            Changes++;
        }
        _stale.Clear();
    }

    private static unsafe Texture2D Upload(EngineTexture texture)
    {
        Texture2D gpu;
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.GenTextureMipmaps(ref gpu);
        // PERF: one mipmap level per pixel (bilinear), not a blend of two (trilinear): half the texel
        // reads for a software rasteriser, and the top-down camera rarely shows a level change
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return gpu;
    }

    private static unsafe void Update(Texture2D gpu, EngineTexture texture)
    {
        fixed (byte* pixels = texture.Pixels) Raylib.UpdateTexture(gpu, pixels);
        Raylib.GenTextureMipmaps(ref gpu);
        Raylib.SetTextureWrap(gpu, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    public void Dispose()
    {
        foreach (var e in _textures.Values) Raylib.UnloadTexture(e.Gpu);
        _textures.Clear();
    }
}

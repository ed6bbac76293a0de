using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Ferrum.Desktop.Rendering;

/// <summary>
/// A text kept as a native UTF-8 string, re-encoded only when it changes. Raylib's string
/// overloads copy the text on every call; drawing through this does not allocate.
/// </summary>
public sealed unsafe class NativeText : IDisposable
{
    private byte* _buffer;
    private int _capacity;

    public NativeText(string text = "") => Set(text);

    public string Text { get; private set; } = "";

    /// <summary>Changes the text; nothing happens when it is the same.</summary>
    public void Set(string text)
    {
        text ??= "";
        if (_buffer is not null && string.Equals(text, Text, StringComparison.Ordinal)) return;
        var bytes = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (bytes > _capacity)
        {
            if (_buffer is not null) NativeMemory.Free(_buffer);
            _capacity = Math.Max(bytes, 32);
            _buffer = (byte*)NativeMemory.Alloc((nuint)_capacity);
        }
        var written = Encoding.UTF8.GetBytes(text, new Span<byte>(_buffer, _capacity - 1));
        _buffer[written] = 0;
        Text = text;
    }

    /// <summary>Draws the text with its top-left corner at <paramref name="position"/>.</summary>
    public void Draw(Font font, Vector2 position, float size, Raylib_cs.Color color, float spacing = 0f) =>
        Raylib.DrawTextEx(font, (sbyte*)_buffer, position, size, spacing, color);

    /// <summary>Draws the text with a dark copy under it, readable on any background.</summary>
    public void DrawShadowed(Font font, Vector2 position, float size, Raylib_cs.Color color, float spacing = 0f)
    {
        var shadow = new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.6f));
        var offset = MathF.Max(1f, size / 16f);
        Raylib.DrawTextEx(font, (sbyte*)_buffer, position + new Vector2(offset, offset), size, spacing, shadow);
        Raylib.DrawTextEx(font, (sbyte*)_buffer, position, size, spacing, color);
    }

    /// <summary>Width and height of the text drawn at <paramref name="size"/>.</summary>
    public Vector2 Measure(Font font, float size, float spacing = 0f) => Raylib.MeasureTextEx(font, (sbyte*)_buffer, size, spacing);

    public void Dispose()
    {
        if (_buffer is null) return;
        NativeMemory.Free(_buffer);
        _buffer = null;
        _capacity = 0;
    }
}

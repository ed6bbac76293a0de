namespace Ferrum.Desktop.Recording;

/// <summary>
/// Shrinks an RGBA picture (read back from the window its rows come from the bottom up, as OpenGL
/// gives them) to another size, rows from the top down, each output pixel the mean of the source
/// pixels it covers. Keeps its column table between calls of the same sizes, so a recording's frames
/// allocate nothing. One scaler per thread.
/// </summary>
internal sealed class FrameScaler
{
    private int[] _columnStart = [];
    private int[] _columnEnd = [];
    private int _sourceWidth;
    private int _targetWidth;

    /// <summary>
    /// Scales <paramref name="source"/> (<paramref name="sourceWidth"/> × <paramref name="sourceHeight"/>,
    /// its bottom row first when <paramref name="bottomUp"/>) into <paramref name="target"/>
    /// (<paramref name="targetWidth"/> × <paramref name="targetHeight"/>, top row first, opaque).
    /// </summary>
    public void Scale(ReadOnlySpan<byte> source, int sourceWidth, int sourceHeight, bool bottomUp, Span<byte> target, int targetWidth, int targetHeight)
    {
        if (source.Length < sourceWidth * sourceHeight * 4) throw new ArgumentException("The source is smaller than its size says", nameof(source));
        if (target.Length < targetWidth * targetHeight * 4) throw new ArgumentException("The target is smaller than its size says", nameof(target));
        PrepareColumns(sourceWidth, targetWidth);
        var rowBytes = sourceWidth * 4;
        for (var y = 0; y < targetHeight; y++)
        {
            // rows of the source picture counted from the top, then turned into its bottom-up rows
            var top = (int)((long)y * sourceHeight / targetHeight);
            var bottom = Math.Max(top + 1, (int)((long)(y + 1) * sourceHeight / targetHeight));
            var outRow = target.Slice(y * targetWidth * 4, targetWidth * 4);
            for (var x = 0; x < targetWidth; x++)
            {
                int r = 0, g = 0, b = 0;
                var x0 = _columnStart[x];
                var x1 = _columnEnd[x];
                for (var sy = top; sy < bottom; sy++)
                {
                    var row = source.Slice((bottomUp ? sourceHeight - 1 - sy : sy) * rowBytes, rowBytes);
                    for (var sx = x0; sx < x1; sx++)
                    {
                        var i = sx * 4;
                        r += row[i];
                        g += row[i + 1];
                        b += row[i + 2];
                    }
                }
                var n = (bottom - top) * (x1 - x0);
                var o = x * 4;
                outRow[o] = (byte)(r / n);
                outRow[o + 1] = (byte)(g / n);
                outRow[o + 2] = (byte)(b / n);
                outRow[o + 3] = 255;
            }
        }
    }

    private void PrepareColumns(int sourceWidth, int targetWidth)
    {
        if (sourceWidth == _sourceWidth && targetWidth == _targetWidth) return;
        _sourceWidth = sourceWidth;
        _targetWidth = targetWidth;
        _columnStart = new int[targetWidth];
        _columnEnd = new int[targetWidth];
        for (var x = 0; x < targetWidth; x++)
        {
            var start = (int)((long)x * sourceWidth / targetWidth);
            _columnStart[x] = start;
            _columnEnd[x] = Math.Max(start + 1, (int)((long)(x + 1) * sourceWidth / targetWidth));
        }
    }

    /// <summary>
    /// The size a recording of a <paramref name="width"/> × <paramref name="height"/> window is
    /// made at: <paramref name="scale"/> of it, rounded to even numbers (the encoders need them),
    /// at least 16 × 16.
    /// </summary>
    public static (int Width, int Height) ReducedSize(int width, int height, float scale)
    {
        var w = Math.Max(16, (int)(width * scale) & ~1);
        var h = Math.Max(16, (int)(height * scale) & ~1);
        return (w, h);
    }
}

namespace Ferrum.Engine.UI;

/// <summary>Where text (or a child in a layout group) sits inside its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>Measures text for layout. The desktop host provides one backed by the font it draws with.</summary>
public interface ITextMeasurer
{
    /// <summary>Advance width in pixels of <paramref name="text"/> drawn at <paramref name="pixelSize"/>.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float pixelSize, bool bold);

    /// <summary>Distance between the tops of two lines of text at <paramref name="pixelSize"/>.</summary>
    float LineHeight(float pixelSize);

    /// <summary>Distance from the top of a line to its baseline at <paramref name="pixelSize"/>.</summary>
    float Ascent(float pixelSize);
}

/// <summary>A font-free measurer for headless runs: every character is half as wide as the size.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float pixelSize, bool bold) =>
        text.Length * pixelSize * (bold ? 0.55f : 0.5f);

    public float LineHeight(float pixelSize) => pixelSize * 1.2f;

    public float Ascent(float pixelSize) => pixelSize * 0.8f;
}

/// <summary>
/// A piece of one run placed on a line: characters [Start, Start+Length) of run <see cref="Run"/>,
/// with its box's top-left corner at (X, Y) in pixels from the top-left of the text's rectangle (y down).
/// </summary>
public readonly record struct TextPiece(int Run, int Start, int Length, float X, float Y, float Width, float PixelSize, bool Bold);

/// <summary>Text laid out in pixels: pieces in reading order and the size of the whole block.</summary>
public sealed class TextLayout
{
    private readonly List<TextPiece> _pieces = [];
    private readonly List<Line> _lines = [];

    private readonly record struct Line(int First, int End, float Width, float Height, float Ascent);

    public IReadOnlyList<TextPiece> Pieces => _pieces;

    /// <summary>Width of the widest line in pixels.</summary>
    public float Width { get; private set; }

    /// <summary>Height of all lines in pixels.</summary>
    public float Height { get; private set; }

    public int LineCount => _lines.Count;

    /// <summary>
    /// Lays <paramref name="runs"/> out in a box of <paramref name="boxWidth"/> x <paramref name="boxHeight"/>
    /// pixels. Sizes of runs are canvas units times <paramref name="scale"/>; runs without a size use
    /// <paramref name="defaultSize"/>. With <paramref name="wrap"/> lines break between words (and
    /// inside a word longer than the box); lines always break at '\n'. Pieces of one line share a baseline.
    /// </summary>
    public void Build(IReadOnlyList<TextRun> runs, float defaultSize, float scale, float boxWidth, float boxHeight,
        TextAnchor alignment, bool wrap, float lineSpacing, bool bold, ITextMeasurer measurer)
    {
        _pieces.Clear();
        _lines.Clear();
        Width = 0f;
        Height = 0f;
        if (runs.Count == 0) return;
        var state = new LineState();
        var lastPx = defaultSize * scale;
        for (var r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            var px = run.SizeOr(defaultSize) * scale;
            var isBold = bold || run.Bold;
            lastPx = px;
            var s = run.Text;
            var j = 0;
            while (j < s.Length)
            {
                var c = s[j];
                if (c == '\n')
                {
                    EndLine(ref state, px, measurer, lineSpacing);
                    j++;
                    continue;
                }
                if (c == '\r')
                {
                    j++;
                    continue;
                }
                var space = char.IsWhiteSpace(c);
                var k = j;
                while (k < s.Length && s[k] != '\n' && s[k] != '\r' && char.IsWhiteSpace(s[k]) == space) k++;
                if (space)
                {
                    // spaces that a wrap pushed to the start of a line are dropped
                    if (!(state.Wrapped && state.Width == 0f)) AddPiece(ref state, r, j, k - j, measurer.MeasureWidth(s.AsSpan(j, k - j), px, isBold), px, isBold, measurer, true);
                    j = k;
                    continue;
                }
                var w = measurer.MeasureWidth(s.AsSpan(j, k - j), px, isBold);
                if (wrap && state.Width > 0f && state.Width + w > boxWidth + 0.01f)
                {
                    EndLine(ref state, px, measurer, lineSpacing);
                    state.Wrapped = true;
                }
                if (wrap && w > boxWidth + 0.01f && boxWidth > 0f)
                {
                    // a word wider than the box breaks between characters
                    while (j < k)
                    {
                        var n = 1;
                        var fit = measurer.MeasureWidth(s.AsSpan(j, 1), px, isBold);
                        while (j + n < k)
                        {
                            var next = measurer.MeasureWidth(s.AsSpan(j, n + 1), px, isBold);
                            if (state.Width + next > boxWidth + 0.01f) break;
                            fit = next;
                            n++;
                        }
                        AddPiece(ref state, r, j, n, fit, px, isBold, measurer, false);
                        j += n;
                        if (j < k)
                        {
                            EndLine(ref state, px, measurer, lineSpacing);
                            state.Wrapped = true;
                        }
                    }
                    continue;
                }
                AddPiece(ref state, r, j, k - j, w, px, isBold, measurer, false);
                j = k;
            }
        }
        EndLine(ref state, lastPx, measurer, lineSpacing);
        Place(boxWidth, boxHeight, alignment, measurer);
    }

    private struct LineState
    {
        public int First;
        public float Width;
        public float ContentWidth;
        public float MaxPx;
        public bool Wrapped;
    }

    private void AddPiece(ref LineState state, int run, int start, int length, float width, float px, bool bold, ITextMeasurer m, bool space)
    {
        var count = _pieces.Count;
        if (count > state.First && _pieces[count - 1] is var last && last.Run == run && last.Start + last.Length == start)
        {
            _pieces[count - 1] = last with { Length = last.Length + length, Width = last.Width + width };
        }
        else
        {
            _pieces.Add(new TextPiece(run, start, length, state.Width, 0f, width, px, bold));
        }
        state.Width += width;
        if (!space) state.ContentWidth = state.Width;
        if (px > state.MaxPx) state.MaxPx = px;
    }

    private void EndLine(ref LineState state, float emptyPx, ITextMeasurer m, float spacing)
    {
        var px = state.MaxPx > 0f ? state.MaxPx : emptyPx;
        _lines.Add(new Line(state.First, _pieces.Count, state.ContentWidth, m.LineHeight(px) * spacing, m.Ascent(px)));
        state.First = _pieces.Count;
        state.Width = 0f;
        state.ContentWidth = 0f;
        state.MaxPx = 0f;
        state.Wrapped = false;
    }

    private void Place(float boxWidth, float boxHeight, TextAnchor alignment, ITextMeasurer m)
    {
        var total = 0f;
        var widest = 0f;
        for (var i = 0; i < _lines.Count; i++)
        {
            total += _lines[i].Height;
            if (_lines[i].Width > widest) widest = _lines[i].Width;
        }
        Width = widest;
        Height = total;
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var y = row switch
        {
            0 => 0f,
            1 => (boxHeight - total) * 0.5f,
            _ => boxHeight - total,
        };
        for (var i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            var x = column switch
            {
                0 => 0f,
                1 => (boxWidth - line.Width) * 0.5f,
                _ => boxWidth - line.Width,
            };
            for (var p = line.First; p < line.End; p++)
            {
                var piece = _pieces[p];
                _pieces[p] = piece with { X = piece.X + x, Y = y + line.Ascent - m.Ascent(piece.PixelSize) };
            }
            y += line.Height;
        }
    }
}

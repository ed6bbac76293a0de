namespace Ferrum.Engine.Rendering;

/// <summary>The line renderers of a world that are enabled on active objects, for the renderer to draw.</summary>
public sealed class LineRendererSet
{
    private readonly List<LineRenderer> _lines = [];

    public IReadOnlyList<LineRenderer> Lines => _lines;

    internal void Add(LineRenderer line)
    {
        if (!_lines.Contains(line)) _lines.Add(line);
    }

    internal void Remove(LineRenderer line) => _lines.Remove(line);
}

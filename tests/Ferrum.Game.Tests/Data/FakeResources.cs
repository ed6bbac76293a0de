/*
 * Holds objects by path and takes the place of GameResources.Source from construction until
 * Dispose, which puts the earlier source back. Nested instances must therefore be disposed in
 * reverse order.
 */
using Ferrum.Data.Documents;

namespace Ferrum.Game.Tests.Data;

/// <summary>A resource source of a few named objects, installed for the duration of a test.</summary>
internal sealed class FakeResources : IResourceSource, IDisposable
{
    private readonly IResourceSource? _previous;
    private readonly Dictionary<string, object> _byPath = new(StringComparer.Ordinal);

    public FakeResources()
    {
        _previous = GameResources.Source;
        GameResources.Source = this;
    }

    public FakeResources Add(string path, object resource)
    {
        _byPath[path] = resource;
        return this;
    }

    /// <summary>
    /// A stored object of another type counts as missing, so asking for a sprite at a texture's
    /// path gives null.
    /// </summary>
    public object? Load(string path, Type type) => _byPath.TryGetValue(path, out var r) && type.IsInstanceOfType(r) ? r : null;

    public IReadOnlyList<object> Folder(string folder)
    {
        // The slash keeps the folder "A" from also matching "AB/x".
        var prefix = folder + "/";
        var list = new List<object>();
        foreach (var kv in _byPath)
        {
            if (kv.Key.StartsWith(prefix, StringComparison.Ordinal)) list.Add(kv.Value);
        }
        return list;
    }

    public void Dispose() => GameResources.Source = _previous;
}

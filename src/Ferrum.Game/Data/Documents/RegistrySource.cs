/*
 * Adapts a registry to the resource-source interface by passing single loads through and scanning
 * all registered paths for each folder listing.
 */
using Ferrum.Engine.Resources;

namespace Ferrum.Data.Documents;

/// <summary>Resources of a <see cref="ResourceRegistry"/>; a folder lists its direct entries in registration order.</summary>
public sealed class RegistrySource(ResourceRegistry registry) : IResourceSource
{
    public object? Load(string path, Type type) => registry.Load(type, path);

    public IReadOnlyList<object> Folder(string folder)
    {
        // The trailing slash keeps folder "a" from matching "ab/c".
        var prefix = folder.Length == 0 ? "" : folder + "/";
        var list = new List<object>();
        var paths = registry.Paths;
        for (var i = 0; i < paths.Count; i++)
        {
            var p = paths[i];
            // For "a", "A/b" passes, but "a/b/c" has a slash after the prefix and is skipped.
            if (!p.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) || p.IndexOf('/', prefix.Length) >= 0) continue;
            if (registry.Load(typeof(object), p) is { } value) list.Add(value);
        }
        return list;
    }
}

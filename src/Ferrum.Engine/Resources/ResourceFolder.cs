namespace Ferrum.Engine.Resources;

/// <summary>
/// A folder of the resource catalogue: its entries and its sub-folders, each in a fixed order set
/// when the folder is made. The recursive contents (this folder's entries, then each sub-folder's
/// recursive contents in order) are computed on the first request and kept for the run, so asking
/// twice returns the same list, also after an unload. Typed requests keep only entries of one kind,
/// in the same order, and are kept as well. Main thread only.
/// </summary>
public sealed class ResourceFolder
{
    private readonly Resource[] _entries;
    private readonly ResourceFolder[] _subFolders;
    private readonly Dictionary<Type, object> _typedContents = [];
    private readonly Dictionary<Type, object> _typedRecursive = [];
    private IReadOnlyList<Resource>? _recursive;

    /// <param name="path">The folder's path ("" for the root).</param>
    /// <param name="entries">The folder's own resources, in catalogue order.</param>
    /// <param name="subFolders">The folders directly under this one, in catalogue order.</param>
    public ResourceFolder(string path, IEnumerable<Resource> entries, IEnumerable<ResourceFolder>? subFolders = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(entries);
        Path = path;
        var slash = path.LastIndexOf('/');
        Name = slash < 0 ? path : path[(slash + 1)..];
        _entries = [.. entries];
        _subFolders = subFolders is null ? [] : [.. subFolders];
        Entries = Array.AsReadOnly(_entries);
        SubFolders = Array.AsReadOnly(_subFolders);
    }

    public string Path { get; }

    public string Name { get; }

    /// <summary>The folders directly under this one, in catalogue order.</summary>
    public IReadOnlyList<ResourceFolder> SubFolders { get; }

    private IReadOnlyList<Resource> Entries { get; }

    /// <summary>This folder's own resources, in catalogue order (always the same list).</summary>
    public IReadOnlyList<Resource> GetContents() => Entries;

    /// <summary>This folder's resources, then those of every folder under it; computed once and cached.</summary>
    public IReadOnlyList<Resource> GetContentsRecursive()
    {
        if (_recursive is not null) return _recursive;
        var all = new List<Resource>();
        Collect(all);
        _recursive = all.AsReadOnly();
        return _recursive;
    }

    /// <summary>This folder's own resources of kind <typeparamref name="T"/>, in order (cached).</summary>
    public IReadOnlyList<Resource<T>> GetContents<T>() where T : class => Typed<T>(_typedContents, GetContents());

    /// <summary>The recursive contents of kind <typeparamref name="T"/>, in order (cached).</summary>
    public IReadOnlyList<Resource<T>> GetContentsRecursive<T>() where T : class => Typed<T>(_typedRecursive, GetContentsRecursive());

    /// <summary>Releases every loaded resource of this folder; each loads again on its next access.</summary>
    public void UnloadAll()
    {
        for (var i = 0; i < _entries.Length; i++) _entries[i].Unload();
    }

    /// <summary>Releases every loaded resource of this folder and of all folders under it.</summary>
    public void UnloadAllRecursive()
    {
        var all = GetContentsRecursive();
        for (var i = 0; i < all.Count; i++) all[i].Unload();
    }

    private void Collect(List<Resource> into)
    {
        into.AddRange(_entries);
        for (var i = 0; i < _subFolders.Length; i++) into.AddRange(_subFolders[i].GetContentsRecursive());
    }

    private static IReadOnlyList<Resource<T>> Typed<T>(Dictionary<Type, object> cache, IReadOnlyList<Resource> source) where T : class
    {
        if (cache.TryGetValue(typeof(T), out var cached)) return (IReadOnlyList<Resource<T>>)cached;
        var list = new List<Resource<T>>();
        for (var i = 0; i < source.Count; i++)
        {
            if (source[i] is Resource<T> typed) list.Add(typed);
        }
        var result = list.AsReadOnly();
        cache[typeof(T)] = result;
        return result;
    }

    public override string ToString() => $"ResourceFolder {(Path.Length == 0 ? "(root)" : Path)}";
}

using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Resources;

/// <summary>
/// A named entry of the resource catalogue: a path and the kind of thing loading it yields. The
/// value itself lives in a <see cref="ResourceRegistry"/> (the default one unless given another).
/// </summary>
public abstract class Resource
{
    private readonly ResourceRegistry? _registry;

    protected Resource(string path, Type kind, ResourceRegistry? registry)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = path;
        var slash = path.LastIndexOf('/');
        Name = slash < 0 ? path : path[(slash + 1)..];
        Kind = kind;
        _registry = registry;
    }

    /// <summary>Path relative to the resources root, for example "Sounds/prompt".</summary>
    public string Path { get; }

    /// <summary>The last part of the path, for example "prompt".</summary>
    public string Name { get; }

    /// <summary>What loading this resource yields (texture, template, text document, …).</summary>
    public Type Kind { get; }

    public ResourceRegistry Registry => _registry ?? ResourceRegistry.Default;

    /// <summary>True while the value is loaded.</summary>
    public bool IsLoaded => Registry.IsLoaded(Path);

    /// <summary>Releases the loaded value; the next access loads it again.</summary>
    public void Unload() => Registry.Unload(Path);

    /// <summary>Loads the value without knowing its kind statically (null when missing).</summary>
    public abstract object? LoadObject();

    public override string ToString() => $"{Kind.Name} {Path}";
}

/// <summary>A catalogue entry that loads as a <typeparamref name="T"/>.</summary>
public sealed class Resource<T> : Resource where T : class
{
    private bool _reportedMissing;

    public Resource(string path, ResourceRegistry? registry = null) : base(path, typeof(T), registry) { }

    /// <summary>
    /// The loaded value, loading it on first access. Missing content (nothing registered at the path,
    /// or a resource of another kind) logs one error line for this entry and yields null.
    /// </summary>
    public T? Load()
    {
        var value = Registry.Load<T>(Path);
        // a loader that failed has already logged; only content that is absent is reported here
        if (value is null && !_reportedMissing && !Registry.Accepts(typeof(T), Path))
        {
            _reportedMissing = true;
            Log.Error($"Resource '{Path}' ({typeof(T).Name}) is missing");
        }
        return value;
    }

    public override object? LoadObject() => Load();
}

using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Resources;

/// <summary>
/// Resources by path (relative to the resources root, folders separated by '/', letter case ignored).
/// Content registers each resource at start-up with a loader of its kind (template, texture, text
/// document, audio clip, font, record, …); the loader runs on the first <see cref="Load{T}"/> and the
/// result is kept until <see cref="Unload"/>, after which the next access loads it again.
/// <para>The registry is independent of the world: <see cref="Default"/> holds the game's resources for
/// the whole run (worlds come and go, content stays). Tests may make their own registry.</para>
/// <para>Loading never throws: a path that names no resource, or a resource of another kind than the one
/// asked for, yields null without an error (documents probe paths that way). A loader that throws or
/// returns null logs one error line and yields null until the resource is unloaded.</para>
/// A texture may be loaded as a <see cref="Sprite"/> (the whole picture) and a sprite as its texture.
/// Main thread only.
/// </summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> _paths = [];
    // the registry is shared by every world of the process (tests run worlds side by side)
    private readonly object _gate = new();

    /// <summary>The game's resources, filled by content at start-up.</summary>
    public static ResourceRegistry Default { get; } = new();

    /// <summary>Every registered path, in registration order.</summary>
    public IReadOnlyList<string> Paths => _paths;

    /// <summary>Increases whenever a resource is registered or removed (services that index the registry re-read it).</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Registers a resource of kind <typeparamref name="T"/> made by <paramref name="loader"/> on first
    /// access. Registering a path again replaces the earlier resource (and drops its loaded value).
    /// </summary>
    public void Register<T>(string path, Func<T> loader) where T : class
    {
        lock (_gate)
        {
            ArgumentNullException.ThrowIfNull(loader);
            var key = Normalize(path);
            var entry = new Entry(key, typeof(T), loader);
            if (!_entries.ContainsKey(key)) _paths.Add(key);
            _entries[key] = entry;
            Version++;
        }
    }

    /// <summary>True when a resource is registered at <paramref name="path"/>.</summary>
    public bool Contains(string path) => Find(path) is not null;

    /// <summary>The kind a resource was registered with, or null when there is none.</summary>
    public Type? KindOf(string path) => Find(path)?.Kind;

    /// <summary>True while the resource's value is held (loaded and not unloaded since).</summary>
    public bool IsLoaded(string path) => Find(path) is { Loaded: true };

    /// <summary>The resource at <paramref name="path"/> as a <typeparamref name="T"/>; null when there is none of that kind.</summary>
    public T? Load<T>(string path) where T : class => Load(typeof(T), path) as T;

    /// <summary>The resource at <paramref name="path"/> as <paramref name="type"/>; null when there is none of that kind.</summary>
    public object? Load(Type type, string path)
    {
        lock (_gate)
        {
            var entry = Find(path);
            if (entry is null || !Accepts(type, entry.Kind)) return null;
            var value = entry.Get();
            if (value is null) return null;
            if (type == typeof(Sprite) && value is Texture texture) return entry.SpriteView ??= new Sprite(texture);
            if (type == typeof(Texture) && value is Sprite sprite) return sprite.Texture;
            return value;
        }
    }

    /// <summary>True when a resource at <paramref name="path"/> exists and can be loaded as <paramref name="type"/>.</summary>
    internal bool Accepts(Type type, string path) => Find(path) is { } entry && Accepts(type, entry.Kind);

    private static bool Accepts(Type type, Type kind) =>
        type.IsAssignableFrom(kind)
        || (type == typeof(Sprite) && kind == typeof(Texture))
        || (type == typeof(Texture) && kind == typeof(Sprite));

    /// <summary>Releases the loaded value of one resource; the next access loads it again.</summary>
    public void Unload(string path) => Find(path)?.Release();

    /// <summary>Releases every loaded resource.</summary>
    public void UnloadAll()
    {
        lock (_gate)
        {
            foreach (var entry in _entries.Values) entry.Release();
        }
    }

    /// <summary>Forgets a resource entirely (tests, content reloads).</summary>
    public bool Remove(string path)
    {
        lock (_gate)
        {
            var key = Normalize(path);
            if (!_entries.Remove(key)) return false;
            _paths.RemoveAll(p => string.Equals(p, key, StringComparison.OrdinalIgnoreCase));
            Version++;
            return true;
        }
    }

    private Entry? Find(string path)
    {
        lock (_gate)
        {
            if (string.IsNullOrEmpty(path)) return null;
            // PERF: the common case (already normalised paths) looks up without building a string
            if (_entries.TryGetValue(path, out var entry)) return entry;
            var key = Normalize(path);
            return ReferenceEquals(key, path) ? null : _entries.GetValueOrDefault(key);
        }
    }

    private static string Normalize(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Contains('\\')) path = path.Replace('\\', '/');
        return path.Trim('/');
    }

    private sealed class Entry(string path, Type kind, Func<object> loader)
    {
        private bool _failed;

        public string Path { get; } = path;

        public Type Kind { get; } = kind;

        public bool Loaded { get; private set; }

        public Sprite? SpriteView { get; set; }

        private object? Value { get; set; }

        public object? Get()
        {
            if (Loaded) return Value;
            if (_failed) return null;
            try
            {
                var value = loader();
                if (value is null)
                {
                    _failed = true;
                    Log.Error($"Resource '{Path}' ({Kind.Name}) loaded as nothing");
                    return null;
                }
                Value = value;
                Loaded = true;
                return value;
            }
            catch (Exception e)
            {
                _failed = true;
                Log.Exception(e, $"Loading resource '{Path}' ({Kind.Name})");
                return null;
            }
        }

        public void Release()
        {
            Loaded = false;
            _failed = false;
            Value = null;
            SpriteView = null;
        }
    }
}

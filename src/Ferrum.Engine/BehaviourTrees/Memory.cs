using System.Numerics;
using System.Runtime.CompilerServices;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.BehaviourTrees;

/// <summary>The kind of value a memory variable holds.</summary>
public enum MemoryKind
{
    /// <summary>The variable has not been set (or was removed).</summary>
    None,
    SceneObject,
    Position,
    Float,
    Bool,
    String,
    Int,
}

/// <summary>
/// A brain's memory of named variables. A variable is absent until it is first set and holds one
/// kind of value at a time: writing another kind replaces it. Values live in one dictionary per
/// kind, so repeated writes of value types allocate nothing.
/// </summary>
public sealed class Memory
{
    private readonly Dictionary<string, MemoryKind> _kinds = new(16, NameComparer.Instance);
    private readonly Dictionary<string, SceneObject> _objects = new(16, NameComparer.Instance);
    private readonly Dictionary<string, Vector3> _positions = new(16, NameComparer.Instance);
    private readonly Dictionary<string, float> _floats = new(16, NameComparer.Instance);
    private readonly Dictionary<string, bool> _bools = new(16, NameComparer.Instance);
    private readonly Dictionary<string, string> _strings = new(16, NameComparer.Instance);
    private readonly Dictionary<string, int> _ints = new(16, NameComparer.Instance);

    /// <summary>Number of variables currently set.</summary>
    public int Count => _kinds.Count;

    /// <summary>
    /// The kind of the variable, or <see cref="MemoryKind.None"/> when it is absent. A scene
    /// object that has been destroyed reads as absent.
    /// </summary>
    public MemoryKind KindOf(string name)
    {
        if (!_kinds.TryGetValue(name, out var kind)) return MemoryKind.None;
        if (kind == MemoryKind.SceneObject && _objects[name].IsDestroyed) return MemoryKind.None;
        return kind;
    }

    /// <summary>Whether the variable holds a value (a destroyed scene object does not count).</summary>
    public bool Has(string name) => KindOf(name) != MemoryKind.None;

    /// <summary>Removes the variable; true when it existed.</summary>
    public bool Remove(string name)
    {
        if (!_kinds.Remove(name, out var kind)) return false;
        RemoveValue(name, kind);
        return true;
    }

    public void Clear()
    {
        _kinds.Clear();
        _objects.Clear();
        _positions.Clear();
        _floats.Clear();
        _bools.Clear();
        _strings.Clear();
        _ints.Clear();
    }

    // ---------------------------------------------------------------- writes

    /// <summary>Sets a scene-object variable; null removes the variable.</summary>
    public void SetObject(string name, SceneObject? value)
    {
        if (value is null)
        {
            Remove(name);
            return;
        }
        if (Rewrite(_objects, name, value)) return;
        Claim(name, MemoryKind.SceneObject);
        _objects[name] = value;
    }

    public void SetPosition(string name, Vector3 value)
    {
        if (Rewrite(_positions, name, value)) return;
        Claim(name, MemoryKind.Position);
        _positions[name] = value;
    }

    public void SetFloat(string name, float value)
    {
        if (Rewrite(_floats, name, value)) return;
        Claim(name, MemoryKind.Float);
        _floats[name] = value;
    }

    public void SetBool(string name, bool value)
    {
        if (Rewrite(_bools, name, value)) return;
        Claim(name, MemoryKind.Bool);
        _bools[name] = value;
    }

    /// <summary>Sets a string variable; null removes the variable.</summary>
    public void SetString(string name, string? value)
    {
        if (value is null)
        {
            Remove(name);
            return;
        }
        if (Rewrite(_strings, name, value)) return;
        Claim(name, MemoryKind.String);
        _strings[name] = value;
    }

    public void SetInt(string name, int value)
    {
        if (Rewrite(_ints, name, value)) return;
        Claim(name, MemoryKind.Int);
        _ints[name] = value;
    }

    // ---------------------------------------------------------------- reads

    /// <summary>The scene object held by the variable, or null (absent, another kind, or destroyed).</summary>
    public SceneObject? GetObject(string name) =>
        _objects.TryGetValue(name, out var o) && !o.IsDestroyed ? o : null;

    public Vector3 GetPosition(string name, Vector3 fallback = default) =>
        _positions.TryGetValue(name, out var v) ? v : fallback;

    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out var v) ? v : fallback;

    public bool GetBool(string name, bool fallback = false) => _bools.TryGetValue(name, out var v) ? v : fallback;

    public string? GetString(string name, string? fallback = null) => _strings.TryGetValue(name, out var v) ? v : fallback;

    public int GetInt(string name, int fallback = 0) => _ints.TryGetValue(name, out var v) ? v : fallback;

    public bool TryGetPosition(string name, out Vector3 value) => _positions.TryGetValue(name, out value);

    public bool TryGetFloat(string name, out float value) => _floats.TryGetValue(name, out value);

    public bool TryGetBool(string name, out bool value) => _bools.TryGetValue(name, out value);

    public bool TryGetInt(string name, out int value) => _ints.TryGetValue(name, out value);

    /// <summary>
    /// The point a variable stands for: a position as stored, or the current position of a scene
    /// object. False when the variable is absent or of another kind.
    /// </summary>
    public bool TryGetPoint(string name, out Vector3 point)
    {
        if (_positions.TryGetValue(name, out point)) return true;
        var o = GetObject(name);
        if (o is not null)
        {
            point = o.Transform.Position;
            return true;
        }
        point = default;
        return false;
    }

    // ---------------------------------------------------------------- generic access

    /// <summary>
    /// Sets a variable of any supported type: <see cref="Scene.SceneObject"/>, <see cref="Vector3"/>,
    /// float, bool, string or int. Value types are not boxed.
    /// </summary>
    public void SetItem<T>(string name, T value)
    {
        if (typeof(T) == typeof(float)) SetFloat(name, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(bool)) SetBool(name, Unsafe.As<T, bool>(ref value));
        else if (typeof(T) == typeof(int)) SetInt(name, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(Vector3)) SetPosition(name, Unsafe.As<T, Vector3>(ref value));
        else if (value is null) Remove(name);
        else if (value is SceneObject o) SetObject(name, o);
        else if (value is string s) SetString(name, s);
        else Log.Error($"Memory cannot hold a {typeof(T).Name} ({name})");
    }

    /// <summary>The variable's value as T, or default when it is absent or of another kind.</summary>
    public T? GetItem<T>(string name)
    {
        if (typeof(T) == typeof(float))
        {
            var v = GetFloat(name);
            return Unsafe.As<float, T>(ref v);
        }
        if (typeof(T) == typeof(bool))
        {
            var v = GetBool(name);
            return Unsafe.As<bool, T>(ref v);
        }
        if (typeof(T) == typeof(int))
        {
            var v = GetInt(name);
            return Unsafe.As<int, T>(ref v);
        }
        if (typeof(T) == typeof(Vector3))
        {
            var v = GetPosition(name);
            return Unsafe.As<Vector3, T>(ref v);
        }
        if (typeof(T) == typeof(SceneObject)) return (T?)(object?)GetObject(name);
        if (typeof(T) == typeof(string)) return (T?)(object?)GetString(name);
        return default;
    }

    // ---------------------------------------------------------------- internals

    /// <summary>
    /// Ordinal equality with a cheap hash of the length and three characters. Every node of every
    /// bot reads and writes a handful of variables each frame, nearly always through the same
    /// constant strings: those compare by reference, and the hash skips reading the whole name.
    /// The names are authored, never typed in by a player, so a weak hash is no risk.
    /// </summary>
    // PERF: the full ordinal hash of each name was a good part of the cost of a tick
    private sealed class NameComparer : IEqualityComparer<string>
    {
        public static readonly NameComparer Instance = new();

        public bool Equals(string? x, string? y) => ReferenceEquals(x, y) || string.Equals(x, y, StringComparison.Ordinal);

        public int GetHashCode(string name)
        {
            var n = name.Length;
            if (n == 0) return 0;
            return (n * 31 + name[0]) * 31 + name[n >> 1] * 7 + name[n - 1] * 131;
        }
    }

    /// <summary>
    /// Overwrites a variable that already holds this kind (a name is in exactly the one dictionary of
    /// its kind); false when it is absent or of another kind.
    /// </summary>
    // PERF: nearly every write is a rewrite of the same kind: one lookup instead of two
    private static bool Rewrite<T>(Dictionary<string, T> values, string name, T value)
    {
        ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(values, name);
        if (Unsafe.IsNullRef(ref slot)) return false;
        slot = value;
        return true;
    }

    private void Claim(string name, MemoryKind kind)
    {
        // PERF: the common case is a rewrite of the same kind: one lookup, no allocation
        ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_kinds, name, out var existed);
        if (existed && slot != kind) RemoveValue(name, slot);
        slot = kind;
    }

    private void RemoveValue(string name, MemoryKind kind)
    {
        switch (kind)
        {
            case MemoryKind.SceneObject: _objects.Remove(name); break;
            case MemoryKind.Position: _positions.Remove(name); break;
            case MemoryKind.Float: _floats.Remove(name); break;
            case MemoryKind.Bool: _bools.Remove(name); break;
            case MemoryKind.String: _strings.Remove(name); break;
            case MemoryKind.Int: _ints.Remove(name); break;
        }
    }
}

namespace Ferrum.Engine.Scene;

/// <summary>
/// An object of the scene: a name, a tag, a layer, an active flag, a transform and components.
/// Create one with <see cref="World.CreateObject"/> or by instantiating a <see cref="Template"/>.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = [];
    private string _tag = Untagged;
    private int _layer;
    private bool _activeSelf = true;

    internal SceneObject(World world, string name, Scene? scene)
    {
        World = world;
        Name = name;
        Scene = scene;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
    }

    public World World { get; }

    public string Name { get; set; }

    /// <summary>The scene this object belongs to (the scene of its root).</summary>
    public Scene? Scene { get; internal set; }

    public Transform Transform { get; }

    public IReadOnlyList<Component> Components => _components;

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyPending { get; set; }

    internal bool Awakened { get; set; }

    internal IInjector? PendingInjector { get; set; }

    internal int CreationIndex { get; set; }

    public string Tag
    {
        get => _tag;
        set
        {
            value ??= Untagged;
            if (value == _tag) return;
            World.RetagObject(this, _tag, value);
            _tag = value;
        }
    }

    public bool CompareTag(string tag) => _tag == tag;

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                Log.Error($"Layer {value} is outside 0..31 on {Name}");
                return;
            }
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy { get; internal set; }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        World.RefreshActivation(this);
    }

    internal void OnParentChanged() => World.RefreshActivation(this);

    public T AddComponent<T>() where T : Component, new() => (T)World.AddComponent(this, new T());

    /// <summary>Attaches an already constructed component (for components with constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component => (T)World.AddComponent(this, component);

    /// <summary>Changes whenever a component is attached or detached (lets callers keep what they found among the components).</summary>
    internal int ComponentsVersion { get; private set; }

    internal void AttachComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        ComponentsVersion++;
    }

    internal void DetachComponent(Component component)
    {
        _components.Remove(component);
        ComponentsVersion++;
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Appends the components of type <typeparamref name="T"/> on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i].IsDestroyed) results.Add(t);
        }
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return [.. list];
    }

    /// <summary>The first component of type T on this object, then on its children depth-first in sibling order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Appends every component of type T on this object and its descendants, in hierarchy order.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return [.. list];
    }

    /// <summary>The first component of type T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Calls the method named <paramref name="methodName"/> on every component of this object that has
    /// one (without parameters, or with one parameter that accepts <paramref name="argument"/>).
    /// Logs one error line when no component receives it and a receiver is required.
    /// </summary>
    public bool SendMessage(string methodName, object? argument = null, bool requireReceiver = true)
    {
        var received = false;
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.IsDestroyed) continue;
            if (MessageDispatch.TryInvoke(c, methodName, argument)) received = true;
        }
        if (!received && requireReceiver) Log.Error($"SendMessage {methodName} has no receiver! ({Name})");
        return received;
    }

    /// <summary>Destroys this object and everything under it at the end of the frame.</summary>
    public void Destroy() => World.Destroy(this);

    /// <summary>Destroys this object after <paramref name="delaySeconds"/> seconds of game time.</summary>
    public void Destroy(float delaySeconds) => World.Destroy(this, delaySeconds);

    /// <summary>Creates a child object (handy in template builders).</summary>
    public SceneObject AddChild(string name) => World.CreateObject(name, Transform);

    /// <summary>The first child (direct) with the given name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].SceneObject.Name == name) return children[i].SceneObject;
        }
        return null;
    }

    public override string ToString() => Name;
}

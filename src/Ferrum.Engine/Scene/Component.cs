namespace Ferrum.Engine.Scene;

/// <summary>
/// Anything attached to a scene object. Plain components carry data (the transform, meshes);
/// behaviours (<see cref="Behaviour"/>) add lifecycle hooks.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    public Transform Transform => SceneObject.Transform;

    public World World => SceneObject.World;

    /// <summary>The tag of this component's scene object.</summary>
    public string Tag => SceneObject.Tag;

    /// <summary>True once the component (or its object) has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while the component exists and sits on a live object.</summary>
    public bool IsAlive => !IsDestroyed && _sceneObject is { IsDestroyed: false };

    internal void Attach(SceneObject sceneObject) => _sceneObject = sceneObject;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void Destroy() => SceneObject.World.DestroyComponent(this);

    public override string ToString() => _sceneObject is null ? GetType().Name : $"{_sceneObject.Name} ({GetType().Name})";
}

/// <summary>
/// Tests whether a reference names a live engine thing: destroyed objects and components read as absent.
/// </summary>
public static class Liveness
{
    public static bool Exists(this Component? component) => component is not null && component.IsAlive;

    public static bool Exists(this SceneObject? sceneObject) => sceneObject is not null && !sceneObject.IsDestroyed;
}

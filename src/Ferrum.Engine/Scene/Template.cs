using System.Numerics;

namespace Ferrum.Engine.Scene;

/// <summary>
/// A reusable object tree. Instantiating it runs its builder, which creates the root's components
/// and children with their values; the new objects are then injected and their creation hooks run.
/// </summary>
public sealed class Template
{
    private readonly Action<SceneObject> _build;

    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Builds a new tree in the current world, optionally under <paramref name="parent"/> (keeping the template's local placement).</summary>
    public SceneObject Instantiate(Transform? parent = null, IInjector? injector = null) =>
        Instantiate(World.Current, parent, null, null, injector);

    /// <summary>Builds a new tree placed at a world position and rotation.</summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null, IInjector? injector = null) =>
        Instantiate(World.Current, parent, position, rotation, injector);

    public SceneObject Instantiate(World world, Transform? parent, Vector3? position, Quaternion? rotation, IInjector? injector)
    {
        SceneObject root;
        using (world.BeginConstruction(injector))
        {
            root = world.CreateObject(Name, parent);
            _build(root);
            if (position is { } p) root.Transform.Position = p;
            if (rotation is { } r) root.Transform.Rotation = r;
        }
        return root;
    }

    public override string ToString() => $"Template {Name}";
}

/// <summary>Fills members marked for injection on objects made by the world (components, state actions).</summary>
public interface IInjector
{
    void Inject(object target);
}

using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Injection;

/// <summary>
/// Builds scene objects from one template through an injector: every component of the new tree
/// gets its <see cref="InjectAttribute"/> members before its creation hook runs.
/// </summary>
public class SceneObjectFactory
{
    public SceneObjectFactory(IInjector injector, Template template)
    {
        ArgumentNullException.ThrowIfNull(injector);
        ArgumentNullException.ThrowIfNull(template);
        Injector = injector;
        Template = template;
    }

    public IInjector Injector { get; }

    /// <summary>The template this factory builds.</summary>
    public Template Template { get; }

    /// <summary>Builds a new tree in the current world, optionally under <paramref name="parent"/>.</summary>
    public SceneObject Instantiate(Transform? parent = null) =>
        Template.Instantiate(World.Current, parent, null, null, Injector);

    /// <summary>Builds a new tree placed at a world position and rotation.</summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Template.Instantiate(World.Current, parent, position, rotation, Injector);
}

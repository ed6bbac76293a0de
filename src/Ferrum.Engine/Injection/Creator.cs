using System.Numerics;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Injection;

/// <summary>
/// A factory that builds its template and returns the <typeparamref name="T"/> component on the new
/// root (for example the controller of a combatant). Game code may derive a named creator from it.
/// </summary>
public class Creator<T> : SceneObjectFactory where T : Component
{
    public Creator(IInjector injector, Template template) : base(injector, template) { }

    /// <summary>
    /// Builds a new tree and returns its root's <typeparamref name="T"/>. A template without one is a
    /// content error: it logs one error line, the stray object is destroyed and the result is null.
    /// </summary>
    public T? Create(Transform? parent = null) => Pick(Instantiate(parent));

    /// <summary>As <see cref="Create(Transform?)"/>, placed at a world position and rotation.</summary>
    public T? Create(Vector3 position, Quaternion rotation, Transform? parent = null) => Pick(Instantiate(position, rotation, parent));

    private T? Pick(SceneObject root)
    {
        var component = root.GetComponent<T>();
        if (component is not null) return component;
        Log.Error($"Template '{Template.Name}' has no {Container.TypeName(typeof(T))} on its root");
        root.Destroy();
        return null;
    }
}

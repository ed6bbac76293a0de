namespace Ferrum.Engine.Scene;

/// <summary>A loaded scene: its root objects in order.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }

    /// <summary>Root objects in creation order.</summary>
    public List<SceneObject> Roots { get; } = [];

    public override string ToString() => Name;
}

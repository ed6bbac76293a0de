using Ferrum.Engine.Scene;

namespace Ferrum;

/// <summary>Keeps its object (and everything under it) alive when another scene is loaded.</summary>
public sealed class DontDestroyOnLoad : Behaviour
{
    protected override void OnCreate() => World.Scenes.KeepAcrossLoads(SceneObject);
}

/// <summary>Editor marker: the string field holds a tag name of the catalogue.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TagAttribute : Attribute
{
}

namespace Ferrum.Engine.Scene;

/// <summary>Keeps its object (and everything under it) alive when another scene is loaded.</summary>
public sealed class DontDestroyOnLoad : Behaviour
{
    protected override void OnCreate() => World.Scenes.KeepAcrossLoads(SceneObject);
}

using Ferrum.Engine.Scene;

namespace Ferrum.Flow;

/// <summary>Keeps its object only on one platform (the others switch it off when it is created).</summary>
public sealed class SwitchOnPlatform : Behaviour
{
    /// <summary>The platform the object is for.</summary>
    public RuntimePlatform platform { get; set; } = RuntimePlatform.Desktop;

    /// <summary>The platform the game runs on.</summary>
    public static RuntimePlatform Current { get; set; } = RuntimePlatform.Desktop;

    protected override void OnCreate() => SceneObject.SetActive(platform == Current);
}

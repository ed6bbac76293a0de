namespace Ferrum.Engine.Scene;

/// <summary>
/// Base of components of which one instance lives in the scene. <see cref="Instance"/> only looks
/// the instance up: it never creates one, never destroys duplicates, and looks again once the
/// cached one is gone.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
#pragma warning disable IDE1006, CA1000 // one cache per closed type, as the game's singletons expect
    private static T? _instance;
#pragma warning restore IDE1006, CA1000

    /// <summary>The first active T among the loaded objects, or null while there is none.</summary>
    public static T? Instance
    {
        get
        {
            // read once: worlds on other threads may replace the cache meanwhile
            var instance = _instance;
            if (instance is null || !instance.IsAlive || !World.HasCurrent || instance.World != World.Current)
            {
                instance = World.HasCurrent ? World.Current.FindObjectOfType<T>() : null;
                _instance = instance;
            }
            return instance;
        }
    }
}

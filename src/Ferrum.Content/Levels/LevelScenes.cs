using Ferrum.Data.Catalogue;
using Ferrum.Engine.Scene;

namespace Ferrum.Content.Levels;

/// <summary>Registers a scene for every shipped level map, under the catalogue's scene names and build indices.</summary>
public static class LevelScenes
{
    public static void Register(SceneManager scenes)
    {
        foreach (var name in LevelMaps.Names)
        {
            var entry = FindScene(name);
            if (entry is null)
            {
                Log.Error($"Level map '{name}' has no scene in the catalogue; it is not registered");
                continue;
            }
            scenes.Register(entry.Name, entry.BuildIndex, static scene => Load(scene.Name));
        }
    }

    /// <summary>Builds the named level into the current world; false (with an error line) when its map is missing.</summary>
    public static bool Load(string name)
    {
        var map = LevelMaps.Load(name);
        if (map is null) return false;
        LevelBuilder.Build(World.Current, LevelLayout.From(map));
        return true;
    }

    private static R.SceneEntry? FindScene(string name)
    {
        foreach (var scene in R.Scenes.All)
        {
            if (scene.Name == name) return scene;
        }
        return null;
    }
}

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

    /// <summary>The small room built in place of a level whose map is missing or refused.</summary>
    public const string FallbackLevel = "level_limbo";

    /// <summary>
    /// Builds the named level into the current world. A map that is missing or refused (its error
    /// line says why) is replaced by the bare <see cref="FallbackLevel"/>, so a match still has a floor
    /// and spawns; false then.
    /// </summary>
    public static bool Load(string name)
    {
        var map = LevelMaps.Load(name);
        if (map is not null)
        {
            LevelBuilder.Build(World.Current, LevelLayout.From(map));
            return true;
        }
        if (name != FallbackLevel && LevelMaps.Load(FallbackLevel) is { } fallback)
        {
            Log.Error($"Level {name} could not be built; the bare room {FallbackLevel} stands in for it");
            LevelBuilder.Build(World.Current, LevelLayout.From(fallback));
        }
        return false;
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

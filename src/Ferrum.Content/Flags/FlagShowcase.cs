using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Scene;
using Ferrum.Matches;

namespace Ferrum.Content.Flags;

/// <summary>
/// The refinery with its two flags in place and the view of a match camera on the red base, to
/// judge how the flags look (<c>--scene FlagShowcase</c>).
/// </summary>
public static class FlagShowcase
{
    public const string SceneName = "FlagShowcase";

    public static void Register(SceneManager scenes) => scenes.Register(SceneName, 102, static _ => Build());

    private static void Build()
    {
        if (!Levels.LevelScenes.Load("level_refinery")) return;
        CaptureTheFlagAction.PlaceFlags();
        var world = World.Current;
        var home = world.FindWithTag(R.Tags.RedFlagBase);
        var view = world.FindWithTag(R.Tags.CameraSpawn);
        if (home is null || view is null) return;
        // the match camera's own height and tilt, a little to the side of the base
        var lookAt = home.Transform.Position + new Vector3(5f, 1f, 0f);
        view.Transform.Position = lookAt + new Vector3(0f, 13f, -6f);
        view.Transform.LookAt(lookAt);
    }
}

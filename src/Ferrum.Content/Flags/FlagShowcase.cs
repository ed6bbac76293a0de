using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Scene;
using Ferrum.Matches;

namespace Ferrum.Content.Flags;

/// <summary>
/// The refinery with its two flags in place, the view of a match camera on the red base and a blue
/// soldier beside it carrying the red flag, to judge how the flags and a carrier look
/// (<c>--scene FlagShowcase</c>).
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
        // a blue soldier standing still beside the base with the red flag on its back, once the flags exist
        world.CreateObject("Carrier").AddComponent<Carrier>().At = home.Transform.Position + new Vector3(3f, 0f, -4f);
    }

    private sealed class Carrier : Behaviour
    {
        public Vector3 At { get; set; }

        protected override void OnFirstFrame()
        {
            if (Flag.Red is not { } red || R.Resources.bot.Load() is not { } template) return;
            var soldier = template.Instantiate(At, Quaternion.Identity);
            if (soldier.GetComponent<Player.BotController>() is not { } carrier || carrier.Collider is null) return;
            if (soldier.GetComponent<Engine.BehaviourTrees.Brain>() is { } brain) brain.Enabled = false;
            if (carrier.NavMeshAgent is { } agent) agent.Enabled = false;
            carrier.Team = Player.Team.Blue;
            red.OnTriggerEnter(carrier.Collider);
        }
    }
}

using Ferrum.Engine.Injection;
using Ferrum.Engine.Scene;
using Ferrum.Flow;
using Ferrum.Model;
using Ferrum.Player;

namespace Ferrum.Content.Flow;

/// <summary>
/// Points the level's camera at the local combatant while it is in the match (the HUD does this
/// when it is shown; the quick match has no panels yet). In last man standing, where the dead do
/// not come back, the camera follows a survivor once the local combatant is out: the one nearest
/// to where it fell (usually its killer), and when that one falls, the one nearest to it.
/// </summary>
public sealed class CameraFollowsLocalPlayer : Behaviour
{
    [Inject] private readonly Match? _matchData = null;

    protected override void OnAfterFrame()
    {
        var camera = CameraController.Instance;
        var local = LocalPlayerController.Instance;
        if (camera is null || local is null || !local.IsAlive || !local.SceneObject.ActiveInHierarchy) return;
        if (local.Health > 0f || _matchData?.Mode != MatchMode.LMS)
        {
            if (camera.Target is null) camera.Target = local;
            return;
        }
        var followed = camera.Target;
        if (followed is not null && followed != local && followed.IsAlive && followed.Health > 0f && followed.SceneObject.ActiveInHierarchy) return;
        camera.Target = Survivor(followed ?? local) ?? followed ?? local;
    }

    /// <summary>The living combatant nearest to <paramref name="from"/>, or null when nobody is left standing.</summary>
    private static Controller? Survivor(Controller from)
    {
        Controller? best = null;
        var bestDistance = float.PositiveInfinity;
        var at = from.Transform.Position;
        var players = Controller.Players;
        for (var i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (p == from || !(p.Health > 0f) || !p.SceneObject.ActiveInHierarchy) continue;
            var d = System.Numerics.Vector3.DistanceSquared(p.Transform.Position, at);
            if (d >= bestDistance) continue;
            bestDistance = d;
            best = p;
        }
        return best;
    }
}

using Ferrum.Engine.Injection;
using Ferrum.Engine.Scene;
using Ferrum.Model;
using Ferrum.Player;

namespace Ferrum.Flow;

/// <summary>
/// Points the level's camera at the local combatant while it is in the match (the HUD does this
/// too when it is shown; the command-line quick match has no panels). In last man standing, where the dead do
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
        var from = followed ?? local;
        camera.Target = Survivors.Nearest(from.Transform.Position, from) ?? from;
    }
}

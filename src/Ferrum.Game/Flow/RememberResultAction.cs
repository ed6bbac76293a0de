using Ferrum.Engine.StateMachines;
using Ferrum.Player;

namespace Ferrum.Flow;

/// <summary>
/// Notes the local combatant's standing as the match state is left, before the match action
/// removes the combatants (so it must come before the match action in its state).
/// </summary>
public sealed class RememberResultAction : StateAction
{
    public FsmInt place = new();
    public FsmInt players = new();
    public FsmInt kills = new();
    public FsmInt deaths = new();

    public override void OnExit()
    {
        var local = LocalPlayerController.Instance;
        players.Value = Controller.Players.Count;
        place.Value = local?.Place ?? 0;
        kills.Value = local?.Kills ?? 0;
        deaths.Value = local?.Deaths ?? 0;
    }
}

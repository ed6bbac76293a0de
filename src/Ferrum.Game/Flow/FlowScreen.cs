using Ferrum.Engine.Animation;
using Ferrum.Engine.Scene;

namespace Ferrum.Flow;

// The pieces the flow controller's states are made of: each state of the game's screens says in
// the log that it was entered, forgets the answers given to earlier screens, and then shows its
// panel, runs its state machine, loads its scene or quits, as the flow graph puts them together.

/// <summary>
/// On entering a screen of the flow: one line in the log ("Flow: Main Menu"), and the button
/// triggers cleared, so a click meant for an earlier screen (or a second click) cannot act here.
/// </summary>
public sealed class FlowScreen : StateMachineBehaviour
{
    private readonly int[] _buttonTriggers;

    public FlowScreen(IReadOnlyList<string> buttonTriggers)
    {
        _buttonTriggers = new int[buttonTriggers.Count];
        for (var i = 0; i < buttonTriggers.Count; i++) _buttonTriggers[i] = AnimatorHash.Of(buttonTriggers[i]);
    }

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        for (var i = 0; i < _buttonTriggers.Length; i++) animator.ResetTrigger(_buttonTriggers[i]);
        Log.Info($"Flow: {stateInfo.State?.Name}");
    }
}

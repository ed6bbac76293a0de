using Ferrum.Engine.Animation;
using Ferrum.Engine.Hosting;

namespace Ferrum.Flow;

/// <summary>Asks the program to close when the state is entered.</summary>
public sealed class QuitOnEnter : StateMachineBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        animator.World.Service<ApplicationControl>().RequestQuit();
}

using Ferrum.Engine.Animation;

namespace Ferrum.Flow;

/// <summary>Holds a bool parameter of the flow true while the state is active (is_in_main_menu).</summary>
public sealed class BoolWhileActive(string parameter) : StateMachineBehaviour
{
    private readonly int _id = AnimatorHash.Of(parameter);

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => animator.SetBool(_id, true);

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => animator.SetBool(_id, false);
}

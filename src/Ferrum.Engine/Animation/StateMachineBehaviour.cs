namespace Ferrum.Engine.Animation;

/// <summary>
/// A script attached to a state of an animator controller. Controllers are shared assets, so one
/// behaviour instance serves every animator running the controller: keep per-object state out of
/// it and use the <c>animator</c> argument.
/// </summary>
public abstract class StateMachineBehaviour
{
    /// <summary>When the state starts playing (a transition into it begins, or it is played).</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>Every animation pass while the state plays.</summary>
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>When the state has stopped playing (the transition out of it has completed).</summary>
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}

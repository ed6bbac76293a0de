using Ferrum.Engine.Scene;

namespace Ferrum.Data.Common;

/// <summary>
/// A state behaviour that calls a method by name on the animated object when its state is entered:
/// every component there with a method of that name taking no argument runs it. A message nobody
/// receives is logged; the animation carries on.
/// </summary>
public sealed class InvokeAction : Ferrum.Engine.Animation.StateMachineBehaviour
{
#pragma warning disable IDE1006 // editor field
    public string? _methodName;
#pragma warning restore IDE1006

    public override void OnStateEnter(Ferrum.Engine.Animation.Animator animator, Ferrum.Engine.Animation.AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (string.IsNullOrEmpty(_methodName))
        {
            Log.Error($"{nameof(InvokeAction)} on {animator.SceneObject.Name} has no method name");
            return;
        }
        animator.SceneObject.SendMessage(_methodName);
    }
}

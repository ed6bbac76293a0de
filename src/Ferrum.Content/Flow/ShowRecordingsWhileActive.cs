using Ferrum.Content.UI;
using Ferrum.Engine.Animation;
using Ferrum.Engine.Scene;
using Ferrum.Online;

namespace Ferrum.Content.Flow;

/// <summary>
/// Opens the recordings screen over the main menu as the state is entered, and goes back (the
/// cancel trigger) once that screen has closed, or at once where this system has no such screen.
/// </summary>
public sealed class ShowRecordingsWhileActive : StateMachineBehaviour
{
    private SceneObject? _screen;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        SideServices.Of(animator.SceneObject).Recorder.ShowRecordings();
        _screen = animator.World.FindByName(RecordingsScreen.ObjectName);
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (_screen is { IsDestroyed: false, ActiveSelf: true }) return;
        _screen = null;
        animator.SetTrigger(FlowTriggers.Cancel);
    }
}

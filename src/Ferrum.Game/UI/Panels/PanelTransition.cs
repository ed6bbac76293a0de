using Ferrum.Data.Catalogue;
using Ferrum.Engine.Animation;

namespace Ferrum.UI.Panels;

/// <summary>
/// The step of the <c>ui_panel</c> machine's two states: moves the panel's shown amount toward 1
/// (the shown state) or 0 (the hidden state) over <see cref="Seconds"/>, so a panel hidden halfway
/// through appearing turns back from where it was. Shared by every panel's machine; the amount
/// itself lives in the machine's <c>visibility</c> parameter.
/// </summary>
public sealed class PanelTransition : StateMachineBehaviour
{
    public const float Seconds = 0.2f;

    private readonly float _target;

    public PanelTransition(bool shown) => _target = shown ? 1f : 0f;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Advance(animator);

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Advance(animator);

    private void Advance(Animator animator)
    {
        var amount = animator.GetFloat(R.Animation.ui_panel.visibility);
        if (amount != _target)
        {
            var step = animator.LastDeltaTime / Seconds;
            amount = _target > amount ? MathF.Min(_target, amount + step) : MathF.Max(_target, amount - step);
            animator.SetFloat(R.Animation.ui_panel.visibility, amount);
        }
        animator.SceneObject.GetComponent<PanelBase>()?.ApplyShownAmount(amount);
    }
}

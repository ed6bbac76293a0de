using Ferrum.Engine.Animation;
using Ferrum.Engine.UI;

namespace Ferrum.UI.Loadout;

/// <summary>
/// The step of the <c>weapon_item</c> machine's two states: steady, the entry shows at full
/// strength; blinking, it pulses twice a second between full and faint, so a running-dry weapon
/// catches the eye. Real time, so the pulse keeps going while the match is paused.
/// </summary>
public sealed class WeaponItemBlink(bool blinking) : StateMachineBehaviour
{
    public const float PulsesPerSecond = 2f;
    public const float FaintestAlpha = 0.3f;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Apply(animator);

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Apply(animator);

    private void Apply(Animator animator)
    {
        if (animator.SceneObject.GetComponent<CanvasGroup>() is not { } group) return;
        if (!blinking)
        {
            group.Alpha = 1f;
            return;
        }
        var phase = animator.World.Clock.UnscaledTime * PulsesPerSecond * MathF.Tau;
        group.Alpha = FaintestAlpha + (1f - FaintestAlpha) * (0.5f + 0.5f * MathF.Cos(phase));
    }
}

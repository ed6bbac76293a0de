using Ferrum.Engine.Animation;
using Ferrum.Engine.Scene;
using Ferrum.UI.Panels;

namespace Ferrum.Flow;

/// <summary>Shows the panel on the object with the tag alone on screen when the state is entered.</summary>
public sealed class ShowPanelOnEnter(string panelTag) : StateMachineBehaviour
{
    public string PanelTag { get; } = panelTag;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var panel = animator.World.FindWithTag(PanelTag)?.GetComponent<PanelBase>();
        if (panel is null) Log.Error($"Flow state {stateInfo.State?.Name} has no panel tagged {PanelTag} to show");
        else panel.Show(true);
    }
}

using Ferrum.Engine.StateMachines;

namespace Ferrum.Online.Advertising;

/// <summary>Hides the banner shown last, when one was ever made; finishes at once.</summary>
public sealed class HideBannerAction : StateAction
{
    public override void OnEnter()
    {
        SideServices.Of(SceneObject).Banner?.Hide();
        Finish();
    }
}

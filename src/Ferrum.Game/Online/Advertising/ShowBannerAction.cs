using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;

namespace Ferrum.Online.Advertising;

/// <summary>
/// Shows a banner: makes one with <see cref="adUnitId"/>, the full-width adaptive size and the
/// position held by <see cref="position"/>, remembers it as the banner <see cref="HideBannerAction"/>
/// hides, and loads it. Finishes at once; <see cref="successEvent"/> or <see cref="failureEvent"/>
/// comes when the provider answers.
/// </summary>
public sealed class ShowBannerAction : StateAction
{
#pragma warning disable IDE1006 // the flows set these by their names
    public FsmString adUnitId = new();

    /// <summary>Holds an <see cref="AdPosition"/>.</summary>
    public FsmEnum position = FsmEnum.Of(AdPosition.Bottom);

    public FsmEvent? successEvent;
    public FsmEvent? failureEvent;
#pragma warning restore IDE1006

    /// <summary>The banner made last by any of these actions in the current world; a later one replaces it.</summary>
    public static IBannerView? Banner => World.HasCurrent ? World.Current.Service<SideServices>().Banner : null;

    private IBannerView? _subscribed;

    public override void OnEnter()
    {
        Unsubscribe();
        var banner = SideServices.Of(SceneObject).Advertising.CreateBanner(adUnitId.Value, AdSize.FullWidthAdaptive, position.Get<AdPosition>());
        SideServices.Of(SceneObject).Banner = banner;
        banner.Loaded += OnLoaded;
        banner.FailedToLoad += OnFailedToLoad;
        _subscribed = banner;
        banner.Load(new AdRequest());
        Finish();
    }

    private void Unsubscribe()
    {
        if (_subscribed is null) return;
        _subscribed.Loaded -= OnLoaded;
        _subscribed.FailedToLoad -= OnFailedToLoad;
        _subscribed = null;
    }

    private void OnLoaded()
    {
        if (!Fsm.IsAlive) return;
        SendEvent(successEvent);
    }

    private void OnFailedToLoad(string message)
    {
        if (!Fsm.IsAlive) return;
        Log.Info($"The banner did not load: {message}");
        SendEvent(failureEvent);
    }
}

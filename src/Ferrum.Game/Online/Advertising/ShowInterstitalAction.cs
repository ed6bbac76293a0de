using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;

namespace Ferrum.Online.Advertising;

/// <summary>
/// Shows a full-screen advertisement: makes one with <see cref="adUnitId"/>, loads it with a
/// request naming the configured test device, shows it once loaded and sends
/// <see cref="successEvent"/>; a failed load logs "OnAdFailedToLoad! " with the provider's message
/// and sends <see cref="failureEvent"/>; closing it sends <see cref="closedEvent"/>. The state
/// waits for one of these.
/// </summary>
public sealed class ShowInterstitalAction : StateAction
{
    public const string FAILED_TO_LOAD = "OnAdFailedToLoad! ";

#pragma warning disable IDE1006 // the flows set these by their names
    public FsmString adUnitId = new();

    /// <summary>The device that is shown test advertisements only (configuration).</summary>
    public FsmString testDeviceId = new();

    public FsmEvent? successEvent;
    public FsmEvent? failureEvent;
    public FsmEvent? closedEvent;

    /// <summary>The advertisement of this action.</summary>
    public IInterstitialAd? ad;
#pragma warning restore IDE1006

    public override void OnEnter()
    {
        Release();
        ad = SideServices.Of(SceneObject).Advertising.CreateInterstitial(adUnitId.Value);
        ad.Loaded += OnLoaded;
        ad.FailedToLoad += OnFailedToLoad;
        ad.Closed += OnClosed;
        var request = new AdRequest();
        if (!string.IsNullOrEmpty(testDeviceId.Value)) request.TestDevices.Add(testDeviceId.Value);
        ad.Load(request);
    }

    private void Release()
    {
        if (ad is null) return;
        ad.Loaded -= OnLoaded;
        ad.FailedToLoad -= OnFailedToLoad;
        ad.Closed -= OnClosed;
        ad.Destroy();
        ad = null;
    }

    private void OnLoaded()
    {
        if (!Fsm.IsAlive || ad is null) return;
        ad.Show();
        SendEvent(successEvent);
    }

    private void OnFailedToLoad(string message)
    {
        if (!Fsm.IsAlive) return;
        // a platform without advertising is as designed, so this is information, not a fault
        Log.Info(FAILED_TO_LOAD + message);
        SendEvent(failureEvent);
    }

    private void OnClosed()
    {
        if (!Fsm.IsAlive) return;
        SendEvent(closedEvent);
    }
}

/*
 * Lets flows that ask for advertisements run without a provider. Both factory methods ignore their
 * arguments and hand the service's queue to the object they return. Load posts a callback to that
 * queue, and the callback raises FailedToLoad, so callers take their ordinary failure path.
 */
using Ferrum.Engine.StateMachines;

namespace Ferrum.Online.Advertising;

/// <summary>
/// A platform without an advertising provider (the desktop): every load fails, a frame later,
/// with <see cref="Reason"/>.
/// </summary>
public sealed class NoAdvertisingService : IAdvertisingService
{
    public const string Reason = "no advertising provider is configured";

    private readonly MainThreadQueue _queue;

    public NoAdvertisingService(MainThreadQueue queue) => _queue = queue;

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => new Banner(_queue);

    public IInterstitialAd CreateInterstitial(string adUnitId) => new Interstitial(_queue);

    private sealed class Banner(MainThreadQueue queue) : IBannerView
    {
        // nothing ever loads without a provider
        public event Action? Loaded
        {
            add { }
            remove { }
        }

        public event Action<string>? FailedToLoad;

        /// <summary>
        /// The static lambda captures nothing, so the banner travels as the state argument.
        /// Handlers are looked up when the callback runs: one removed before then is not called.
        /// </summary>
        public void Load(AdRequest request) => queue.Post(static state => ((Banner)state!).FailedToLoad?.Invoke(Reason), this);

        public void Hide() { }

        public void Show() { }

        public void Destroy() { }
    }

    private sealed class Interstitial(MainThreadQueue queue) : IInterstitialAd
    {
        public event Action? Loaded
        {
            add { }
            remove { }
        }

        public event Action<string>? FailedToLoad;

        /// <summary>
        /// Show displays nothing, so no closing can follow and handlers need not be kept.
        /// </summary>
        public event Action? Closed
        {
            add { }
            remove { }
        }

        public bool IsLoaded => false;

        public void Load(AdRequest request) => queue.Post(static state => ((Interstitial)state!).FailedToLoad?.Invoke(Reason), this);

        public void Show() { }

        public void Destroy() { }
    }
}

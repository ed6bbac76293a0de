namespace Ferrum.Online.Advertising;

/// <summary>The advertising provider of the platform.</summary>
public interface IAdvertisingService
{
    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);

    IInterstitialAd CreateInterstitial(string adUnitId);
}

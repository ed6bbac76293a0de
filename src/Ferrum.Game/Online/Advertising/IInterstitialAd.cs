namespace Ferrum.Online.Advertising;

/// <summary>A full-screen advertisement of the provider. Its notifications arrive on the main thread.</summary>
public interface IInterstitialAd
{
    event Action? Loaded;

    event Action<string>? FailedToLoad;

    /// <summary>The player closed the advertisement.</summary>
    event Action? Closed;

    bool IsLoaded { get; }

    void Load(AdRequest request);

    void Show();

    void Destroy();
}

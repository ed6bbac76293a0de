namespace Ferrum.Online.Advertising;

/// <summary>A banner of the advertising provider. Its notifications arrive on the main thread.</summary>
public interface IBannerView
{
    event Action? Loaded;

    /// <summary>Loading failed; the provider's message.</summary>
    event Action<string>? FailedToLoad;

    void Load(AdRequest request);

    void Hide();

    void Show();

    void Destroy();
}

namespace Ferrum.Online.Advertising;

/// <summary>What is asked of the provider with a load: the devices that must only be shown test ads.</summary>
public sealed class AdRequest
{
    public List<string> TestDevices { get; } = [];
}

using System.Runtime.InteropServices;

namespace Ferrum.Online;

/// <summary>The device as the runtime describes it; the identifier is handed in by whoever keeps it.</summary>
public sealed class SystemDeviceInfo : IDeviceInfo
{
    private readonly Func<string> _identifier;

    public SystemDeviceInfo(Func<string>? identifier = null) => _identifier = identifier ?? (static () => "");

    public string DeviceUniqueIdentifier => _identifier();

    public string DeviceModel { get; } = $"desktop computer ({RuntimeInformation.OSArchitecture})";

    public string OperatingSystem { get; } = RuntimeInformation.OSDescription;

    public string ApplicationVersion { get; } = new Data.Bindings.BuildManifest().bundleVersion;
}

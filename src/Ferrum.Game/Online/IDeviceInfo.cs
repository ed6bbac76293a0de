namespace Ferrum.Online;

/// <summary>What the game knows of the machine it runs on.</summary>
public interface IDeviceInfo
{
    /// <summary>An identifier made once for this installation; empty while none is known.</summary>
    string DeviceUniqueIdentifier { get; }

    string DeviceModel { get; }

    string OperatingSystem { get; }

    /// <summary>The game's own version ("1.0.0").</summary>
    string ApplicationVersion { get; }
}

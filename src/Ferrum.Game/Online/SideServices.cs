using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;
using Ferrum.Online.Advertising;
using Ferrum.Online.CrashReporting;
using Ferrum.Online.GameServices;
using Ferrum.Online.Recording;

namespace Ferrum.Online;

/// <summary>
/// The optional services of the platform the flow may use: advertising, the gameplay video
/// recorder, the crash reporter, the platform's game services, and what is known about the
/// device. One per world (<c>world.Service&lt;SideServices&gt;()</c>); the host puts in the real
/// ones it has, and each starts as the honest stand-in for a platform without it.
/// </summary>
public sealed class SideServices : IWorldService
{
    public IAdvertisingService Advertising { get; set; } = null!;

    public IVideoRecorder Recorder { get; set; } = null!;

    public ICrashReporter CrashReporter { get; set; } = new NoCrashReporter();

    public IPlatformGameServices GameServices { get; set; } = null!;

    public IDeviceInfo Device { get; set; } = new SystemDeviceInfo();

    /// <summary>The banner shown last (by <see cref="ShowBannerAction"/>); null until one is made.</summary>
    public IBannerView? Banner { get; set; }

    public void Attach(World world)
    {
        // the stand-ins answer through the main-thread queue, a frame later, as a real service would
        var queue = world.Service<MainThreadQueue>();
        Advertising = new NoAdvertisingService(queue);
        Recorder = new NoVideoRecorder();
        GameServices = new NoPlatformGameServices(queue);
    }

    /// <summary>The side services of the world running <paramref name="anywhere"/>.</summary>
    public static SideServices Of(SceneObject anywhere) => anywhere.World.Service<SideServices>();
}

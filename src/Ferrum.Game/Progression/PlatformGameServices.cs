using Ferrum.Engine.Scene;

namespace Ferrum.Progression;

/// <summary>
/// The platform's game services (the phone's achievements and leaderboards client). Progress is
/// reported only while its local user is signed in. An implementation calls
/// <c>completed</c> on the main thread (through the world's main-thread queue) once the service answered.
/// </summary>
public interface IPlatformGameServices
{
    bool IsSignedIn { get; }

    /// <summary>Reports progress on one achievement as a percentage (above 100 once passed).</summary>
    void ReportProgress(string achievementId, double percent, Action<bool> completed);
}

/// <summary>
/// The world's active platform game services, set by the sign-in step when there are any. A
/// desktop without them leaves <see cref="Active"/> empty and nothing is reported.
/// </summary>
public sealed class PlatformGameServices
{
    public IPlatformGameServices? Active { get; set; }

    /// <summary>The services of <paramref name="world"/> (made empty on first request).</summary>
    public static PlatformGameServices Of(World world) => world.Service<PlatformGameServices>();
}

namespace Ferrum.Online.GameServices;

/// <summary>
/// The platform's game services (a phone's game centre): signing the local user in, and the
/// achievement progress reported to it while signed in. Callbacks arrive on the main thread.
/// </summary>
public interface IPlatformGameServices
{
    bool IsAuthenticated { get; }

    /// <summary>Sets the client up with its default configuration and makes it the active social platform.</summary>
    void Activate();

    /// <summary>Signs the local user in; the callback gets whether that worked and, when not, why.</summary>
    void Authenticate(Action<bool, string> callback);

    /// <summary>
    /// Reports an achievement's progress as a percentage (above 100 once passed); does nothing unless
    /// signed in. <paramref name="completed"/> gets whether the service took it, on the main thread.
    /// </summary>
    void ReportProgress(string achievementId, double progress, Action<bool> completed);
}

namespace Ferrum.Online.CrashReporting;

/// <summary>The crash reporter as the flow sees it: told once what the reports are about.</summary>
public interface ICrashReporter
{
    /// <summary>Sets the project, the game's version and the user every later report names.</summary>
    void Init(string projectId, string applicationVersion, string userId);
}

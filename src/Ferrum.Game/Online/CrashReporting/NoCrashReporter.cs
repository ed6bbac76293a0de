namespace Ferrum.Online.CrashReporting;

/// <summary>Where no crash reporter runs (tests, tools): the settings are kept and nothing else happens.</summary>
public sealed class NoCrashReporter : ICrashReporter
{
    public string? ProjectId { get; private set; }

    public void Init(string projectId, string applicationVersion, string userId) => ProjectId = projectId;
}

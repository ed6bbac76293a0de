using System.Reflection;
using Ferrum.Engine.Scene;

namespace Ferrum.Data.Bindings;

/// <summary>
/// What is known about this build, shown by the information label. The build pipeline may fill
/// the source-control and build fields; a local build says "local".
/// </summary>
public sealed class BuildManifest
{
    public const string UnknownVersion = "nda";

#pragma warning disable IDE1006 // the fields keep the names the build pipeline writes
    public string scmCommitId = "local";
    public string scmBranch = "local";
    public string buildStartTime = "local";
    public string projectId = "local";
    public string cloudBuildTargetName = "local";
    public long buildNumber;
    public string? bundleId;
    public string bundleVersion;
    public string engineVersion;
#pragma warning restore IDE1006

    public BuildManifest()
    {
        bundleVersion = ApplicationVersion() ?? UnknownVersion;
        engineVersion = typeof(World).Assembly.GetName().Version?.ToString() ?? UnknownVersion;
    }

    // the installed program's own version stands for the platform's package version
    private static string? ApplicationVersion()
    {
        var entry = Assembly.GetEntryAssembly();
        var informational = entry?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            // drop the source hash the SDK appends ("1.0.0+abc123")
            var plus = informational.IndexOf('+');
            return plus > 0 ? informational[..plus] : informational;
        }
        return entry?.GetName().Version?.ToString();
    }

    public override string ToString() => $"{bundleVersion}+{buildNumber}";
}

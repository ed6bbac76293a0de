using Xunit;

namespace Ferrum.Game.Tests;

/// <summary>
/// Tests that replace what the whole process shares (the preferences, the localisation, the resource source, the
/// built-in resources) or count every log line: they run alone, after the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "process-wide services";
}

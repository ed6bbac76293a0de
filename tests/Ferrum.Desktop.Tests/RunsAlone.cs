using Xunit;

namespace Ferrum.Desktop.Tests;

/// <summary>
/// Tests whose program must finish something within a real-time limit of its own while it runs at a
/// low priority (the recorder's ffmpeg, at a lower priority than the game, gets 20 s to finish a
/// video when the game closes): they run after the other window tests, alone, so the software
/// renderers of three other games do not starve it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAlone
{
    public const string Name = "runs alone";
}

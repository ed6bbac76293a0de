using Xunit;

namespace Ferrum.Desktop.Tests;

/// <summary>
/// Window tests that run after the others, one at a time, because they depend on the program
/// keeping pace with real time: the keyboard tests hold each key a quarter of a second and expect
/// one move per press (a starved game or screen server sees a press repeat or vanish), and the
/// recorder's ffmpeg, below the game's priority, gets 20 s to finish a video when the game closes.
/// Beside three other software-rendered games on a loaded machine both went wrong.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAlone
{
    public const string Name = "runs alone";
}

using Ferrum.Engine.Scene;

namespace Ferrum.Desktop;

/// <summary>What host modules are given: the world, the data folder and the options.</summary>
public sealed class HostContext
{
    internal HostContext(World world, string dataDirectory, int seed)
    {
        World = world;
        DataDirectory = dataDirectory;
        Seed = seed;
    }

    public World World { get; }

    /// <summary>Where preferences, the profile store and logs live (it exists).</summary>
    public string DataDirectory { get; }

    public int Seed { get; }

    /// <summary>Whether to record gameplay as soon as a match runs (--record).</summary>
    public bool RecordFromStart { get; internal init; }

    /// <summary>Whether Esc closes the window (showcases); false while the game's own screens use it.</summary>
    public bool EscapeQuits { get; internal set; } = true;

    /// <summary>Real seconds since the previous frame.</summary>
    public float DeltaTime { get; internal set; }
}

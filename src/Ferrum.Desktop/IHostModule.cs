using Ferrum.Engine.Scene;

namespace Ferrum.Desktop;

/// <summary>
/// A piece of the desktop host that needs the window's life cycle: device input, audio, and
/// the like. Like render passes, the host finds every non-abstract class in this assembly that
/// implements it and has a parameterless constructor, calls <see cref="Start"/> once the window
/// and the world exist, <see cref="BeforeFrame"/> at the start of every frame (before the world
/// steps; poll devices here), and disposes it (when it is <see cref="IDisposable"/>) before the
/// window closes. Lower <see cref="Order"/> runs first.
/// </summary>
public interface IHostModule
{
    int Order { get; }

    void Start(HostContext context);

    void BeforeFrame(HostContext context);
}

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

    /// <summary>Real seconds since the previous frame.</summary>
    public float DeltaTime { get; internal set; }
}

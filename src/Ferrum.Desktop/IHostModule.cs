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

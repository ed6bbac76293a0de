using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Hosting;

/// <summary>
/// What the game asks of the program around it: to quit (the menu's Quit). The desktop host
/// watches <see cref="IsQuitRequested"/> after every frame and closes the window; a headless host
/// leaves it to its caller.
/// </summary>
public sealed class ApplicationControl
{
    /// <summary>True once the game asked to quit.</summary>
    public bool IsQuitRequested { get; private set; }

    public void RequestQuit()
    {
        if (IsQuitRequested) return;
        IsQuitRequested = true;
        Log.Info("The game asked to quit");
    }
}

using Ferrum.Backend.Client;
using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;

namespace Ferrum.Online.Backend;

/// <summary>
/// The game backend service of a world: the signed-in client every backend action talks to. The
/// host sets it up (the embedded store, or a server with the embedded store to fall back on);
/// answers come back through the world's main-thread queue.
/// </summary>
public sealed class GameBackend : IWorldService
{
    private MainThreadQueue? _queue;

    /// <summary>The client, or null while the host has set up none.</summary>
    public BackendClient? Client { get; private set; }

    /// <summary>The stored profile could not be read at sign-in: this game plays on a fresh one (set by the backend's flow).</summary>
    public bool StartedFreshProfile { get; set; }

    /// <summary>Whether the player was told of playing offline and of the fresh profile (each is said once a game).</summary>
    public bool OfflineTold { get; set; }

    public bool FreshProfileTold { get; set; }

    public void Attach(World world) => _queue = world.Service<MainThreadQueue>();

    /// <summary>Answers of <paramref name="make"/>'s client reach the game through this world's main-thread queue.</summary>
    public BackendClient Use(Func<Action<Action>, BackendClient> make)
    {
        var queue = _queue!;
        Client = make(queue.Post);
        return Client;
    }

    /// <summary>The backend of the world running <paramref name="anywhere"/>.</summary>
    public static GameBackend Of(SceneObject anywhere) => anywhere.World.Service<GameBackend>();
}

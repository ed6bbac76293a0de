using Ferrum.Backend;
using Ferrum.Backend.Client;
using Ferrum.Backend.Http;
using Ferrum.Backend.Store;
using Ferrum.Content.Flow;
using Ferrum.Engine.Scene;
using Ferrum.Online;
using Ferrum.Online.Backend;

namespace Ferrum.Content.Data;

/// <summary>
/// Sets up a world's game backend: the embedded store (<c>backend.db</c> in the data folder),
/// seeded with the built-in configuration and catalogue, and this installation's device
/// identifier; with a server address, the server, falling back on the embedded store while it
/// cannot be reached.
/// </summary>
public static class ShippedBackend
{
    /// <summary>
    /// Raise for a release whose built-in configuration or catalogue changed; the stores then take
    /// the new data. (A build with edited content of the same version is taken too.)
    /// </summary>
    public const long ContentVersion = 1;

    /// <summary>The catalogue version the built-in catalogue is stored under.</summary>
    public static string CatalogVersion => _catalogVersion ??= ReadCatalogue().Version;

    private static string? _catalogVersion;

    /// <summary>The title as the game ships it.</summary>
    public static TitleSeed Seed()
    {
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        if (BuiltInData.ReadText(BuiltInData.ConfigFile) is { } config) data[BackendFlow.ConfigKey] = config;
        var (version, items) = ReadCatalogue();
        return new TitleSeed(BackendFlow.TitleId, ContentVersion, data, new Dictionary<string, IReadOnlyList<CatalogItemRecord>>(StringComparer.Ordinal) { [version] = items });
    }

    /// <summary>
    /// Opens the embedded store in <paramref name="dataFolder"/>, seeded with the shipped title, on a
    /// worker thread: the window starts it before it opens and hands it to <see cref="Open"/>.
    /// </summary>
    public static Task<SqlBackendStore> OpenStoreAsync(string dataFolder) => Task.Run(async () =>
    {
        var store = await SqliteBackendStore.OpenAsync(Path.Combine(dataFolder, SqliteBackendStore.FileName), Log.Error).ConfigureAwait(false);
        await store.SeedTitleAsync(Seed()).ConfigureAwait(false);
        return store;
    });

    /// <summary>
    /// Opens the embedded store in <paramref name="dataFolder"/> (or takes the one
    /// <paramref name="opening"/> is opening there) and makes the world's backend client (talking to
    /// <paramref name="server"/> when given). Blocks while the store opens, once, at start.
    /// </summary>
    public static BackendClient Open(World world, string dataFolder, Uri? server = null, Task<SqlBackendStore>? opening = null)
    {
        var store = (opening ?? OpenStoreAsync(dataFolder)).GetAwaiter().GetResult();
        var device = DeviceIdentity.LoadOrCreate(dataFolder, Log.Error);
        world.Service<SideServices>().Device = new SystemDeviceInfo(() => device);
        var backend = world.Service<GameBackend>();
        if (server is null)
        {
            Log.Info($"Game backend: this computer's store {store.Dialect.Describe()}");
            return backend.Use(post => new BackendClient(store, post));
        }
        var http = new HttpBackendClient(server);
        Log.Info($"Game backend: {http.ServerName}, with this computer's store to play on while it cannot be reached");
        return backend.Use(post => new BackendClient(http, post, store, http.ServerName, Log.Info));
    }

    private static (string Version, IReadOnlyList<CatalogItemRecord> Items) ReadCatalogue()
    {
        var text = BuiltInData.ReadText(BuiltInData.CatalogueFile) ?? "";
        if (CatalogueFile.TryParse(text, out var version, out var items, out var error)) return (version, items);
        Log.Error($"The built-in catalogue cannot be read: {error}");
        return ("1", []);
    }
}

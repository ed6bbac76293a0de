using Ferrum.Backend;
using Ferrum.Backend.Security;
using Ferrum.Backend.Store;
using Microsoft.Data.Sqlite;

namespace Ferrum.Server;

/// <summary>The server's settings (section "Backend" of the configuration).</summary>
public sealed class ServerSettings
{
    /// <summary>"sqlite" or "postgres".</summary>
    public string Store { get; set; } = "sqlite";

    /// <summary>The database file when <see cref="Store"/> is "sqlite".</summary>
    public string SqlitePath { get; set; } = "ferrum-server.db";

    /// <summary>Sign-ins one client address may try per minute.</summary>
    public int SignInsPerClientPerMinute { get; set; } = 120;

    /// <summary>Sign-ins per minute for one account (one e-mail address, device or platform account).</summary>
    public int SignInsPerAccountPerMinute { get; set; } = 10;

    /// <summary>Largest request body, in bytes.</summary>
    public int MaxBodyBytes { get; set; } = 1024 * 1024;

    public int SessionHours { get; set; } = 7 * 24;

    /// <summary>Cost of the Argon2id password hash (memory in KiB, passes).</summary>
    public int PasswordMemoryKiB { get; set; } = 19456;

    public int PasswordIterations { get; set; } = 2;

    public SeedSettings Seed { get; set; } = new();

    /// <summary>Where received crash reports are kept.</summary>
    public string CrashReportFolder { get; set; } = "crash-reports";

    /// <summary>Largest crash report taken, in bytes.</summary>
    public int CrashReportMaxBytes { get; set; } = 256 * 1024;

    /// <summary>Crash reports one client address may send an hour.</summary>
    public int CrashReportsPerClientPerHour { get; set; } = 10;

    /// <summary>Reports kept at most; beyond that new ones are refused until someone clears the folder.</summary>
    public int CrashReportsKept { get; set; } = 5000;
}

/// <summary>What the server loads into its title at start: files given on the command line or in settings.</summary>
public sealed class SeedSettings
{
    public string TitleId { get; set; } = "ferrum-arena";

    public long ContentVersion { get; set; } = 1;

    /// <summary>Title-data key → path of the file holding its value.</summary>
    public Dictionary<string, string> TitleData { get; set; } = [];

    /// <summary>Path of a catalogue file (<see cref="CatalogueFile"/>), or null.</summary>
    public string? Catalog { get; set; }
}

/// <summary>
/// Opens the store once, in the background at start-up (migrating and seeding it), and hands it to
/// the routes. Until it is open the server is alive but not ready; a store that cannot open is
/// logged and keeps the server not ready.
/// </summary>
public sealed class StoreHost : IHostedService, IDisposable
{
    private readonly ServerSettings _settings;
    private readonly IConfiguration _configuration;
    private readonly ILogger<StoreHost> _log;
    private readonly Lazy<Task<SqlBackendStore>> _store;
    private PostgresDialect? _postgres;

    public StoreHost(ServerSettings settings, IConfiguration configuration, ILogger<StoreHost> log)
    {
        _settings = settings;
        _configuration = configuration;
        _log = log;
        _store = new Lazy<Task<SqlBackendStore>>(OpenAsync);
    }

    /// <summary>The store, or null while it is not open (yet, or at all).</summary>
    public SqlBackendStore? Store => _store.IsValueCreated && _store.Value.IsCompletedSuccessfully ? _store.Value.Result : null;

    public Task<SqlBackendStore> WhenOpen => _store.Value;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        // the server answers /health at once; the routes wait for the store
        _ = _store.Value.ContinueWith(t => _log.LogError(t.Exception!.GetBaseException(), "The backend store could not be opened"), TaskContinuationOptions.OnlyOnFaulted);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    private async Task<SqlBackendStore> OpenAsync()
    {
        var options = new BackendStoreOptions
        {
            SessionLifetime = TimeSpan.FromHours(_settings.SessionHours),
            PasswordHasher = new PasswordHasher(_settings.PasswordMemoryKiB, _settings.PasswordIterations),
            OnFault = e => _log.LogError(e, "Store fault"),
        };
        SqlBackendStore store;
        if (string.Equals(_settings.Store, "postgres", StringComparison.OrdinalIgnoreCase))
        {
            var connection = _configuration.GetConnectionString("Backend") ?? Environment.GetEnvironmentVariable("FERRUM_POSTGRES");
            if (string.IsNullOrWhiteSpace(connection))
                throw new InvalidOperationException("The PostgreSQL store needs a connection string: ConnectionStrings:Backend or the environment variable FERRUM_POSTGRES");
            _postgres = new PostgresDialect(connection);
            store = await SqlBackendStore.OpenAsync(_postgres, options).ConfigureAwait(false);
        }
        else if (string.Equals(_settings.Store, "sqlite", StringComparison.OrdinalIgnoreCase))
        {
            store = await SqliteBackendStore.OpenAsync(_settings.SqlitePath, line => _log.LogError("{Problem}", line), options).ConfigureAwait(false);
        }
        else
        {
            throw new InvalidOperationException($"Unknown store '{_settings.Store}'; use sqlite or postgres");
        }
        _log.LogInformation("Backend store open: {Store}", store.Dialect.Describe());
        await SeedAsync(store).ConfigureAwait(false);
        return store;
    }

    private async Task SeedAsync(SqlBackendStore store)
    {
        var seed = _settings.Seed;
        if (seed.TitleData.Count == 0 && seed.Catalog is null) return;
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, path) in seed.TitleData) data[key] = await File.ReadAllTextAsync(path).ConfigureAwait(false);
        var catalogues = new Dictionary<string, IReadOnlyList<CatalogItemRecord>>(StringComparer.Ordinal);
        if (seed.Catalog is { } catalogPath)
        {
            if (!CatalogueFile.TryParse(await File.ReadAllTextAsync(catalogPath).ConfigureAwait(false), out var version, out var items, out var error))
                throw new InvalidOperationException($"The catalogue {catalogPath} cannot be read: {error}");
            catalogues[version] = items;
        }
        var outcome = await store.SeedTitleAsync(new TitleSeed(seed.TitleId, seed.ContentVersion, data, catalogues)).ConfigureAwait(false);
        _log.LogInformation("Title {TitleId} content version {Version}: {Outcome}", seed.TitleId, seed.ContentVersion, outcome);
    }

    public void Dispose()
    {
        _postgres?.Dispose();
        SqliteConnection.ClearAllPools();
    }
}

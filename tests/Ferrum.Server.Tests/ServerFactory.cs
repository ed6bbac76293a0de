/*
 * Hosts the server program in the test process with settings, seed files and a store of its own.
 * The constructor writes the seed files, collects the settings and, for PostgreSQL, creates a
 * schema; ConfigureWebHost hands the settings over when the host is built, which happens on first
 * use, such as CreateClient. Log lines gather in one list that server threads and tests share, so
 * access to it is locked. Dispose stops the host before it removes what the host was using.
 */
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Ferrum.Server.Tests;

/// <summary>The server in memory, on a fresh store of one kind, seeded with the test title.</summary>
public sealed class ServerFactory : WebApplicationFactory<Program>
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ferrum-server-").FullName;
    private readonly string _kind;
    /// <summary>
    /// Null unless the store is PostgreSQL; Dispose drops a schema only when this is set.
    /// </summary>
    private readonly string? _schema;
    private readonly Dictionary<string, string?> _settings;
    private bool _disposed;

    public ServerFactory(string kind = Stores.Sqlite, int signInsPerClient = 1000, int signInsPerAccount = 1000, IReadOnlyDictionary<string, string>? settings = null)
    {
        _kind = kind;
        var config = Path.Combine(_folder, "config.json");
        File.WriteAllText(config, Stores.Seed.TitleData["config"]);
        var catalogue = Path.Combine(_folder, "catalogue.json");
        // One item's custom data is an object and the other's a plain string, so both forms pass
        // through seeding.
        File.WriteAllText(catalogue, """{"catalog_version": "1", "items": [{"id": "pistol", "name": "Pistol", "class": "weapon", "custom_data": {"clip_size": 12}}, {"id": "camo_a", "name": "A", "class": "camouflage", "custom_data": "Textures/Camouflages/a"}]}""");
        // The password hashing cost is kept low so that sign-ins stay quick, and the default
        // sign-in limits are high enough for ordinary tests not to meet them.
        _settings = new()
        {
            ["Backend:Store"] = kind,
            ["Backend:SqlitePath"] = Path.Combine(_folder, "server.db"),
            ["Backend:Seed:TitleId"] = Stores.Title,
            ["Backend:Seed:TitleData:config"] = config,
            ["Backend:Seed:Catalog"] = catalogue,
            ["Backend:PasswordMemoryKiB"] = "1024",
            ["Backend:PasswordIterations"] = "1",
            ["Backend:SignInsPerClientPerMinute"] = signInsPerClient.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Backend:SignInsPerAccountPerMinute"] = signInsPerAccount.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Backend:MaxBodyBytes"] = (512 * 1024).ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Logging:LogLevel:Default"] = "Information",
            ["Logging:LogLevel:Microsoft"] = "Warning",
        };
        // Applied after the defaults, so a caller's value replaces the one with the same key.
        foreach (var (key, value) in settings ?? new Dictionary<string, string>()) _settings[key] = value;
        if (kind == Stores.Postgres)
        {
            // An identifier cannot be an SQL parameter, so the name goes into the statement
            // itself. The prefix and lower-case hex digits need no quoting and match the search
            // path exactly.
            _schema = "s_" + Guid.NewGuid().ToString("N");
            using var admin = new NpgsqlConnection(Stores.PostgresConnection);
            admin.Open();
            using var create = new NpgsqlCommand($"CREATE SCHEMA {_schema}", admin);
            create.ExecuteNonQuery();
            // Unqualified table names resolve in this schema, so factories can share one database
            // without seeing each other's rows.
            _settings["ConnectionStrings:Backend"] = new NpgsqlConnectionStringBuilder(Stores.PostgresConnection) { SearchPath = _schema }.ConnectionString;
        }
    }

    /// <summary>A scratch folder of this server's, removed with it.</summary>
    public string Folder => _folder;

    /// <summary>Log lines the server wrote (to check that no secret reaches them).</summary>
    public List<string> LogLines { get; } = [];

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        foreach (var (key, value) in _settings) builder.UseSetting(key, value);
        builder.ConfigureLogging(logging =>
        {
            logging.AddProvider(new ListLoggerProvider(LogLines));
            logging.SetMinimumLevel(LogLevel.Information);
        });
    }

    protected override void Dispose(bool disposing)
    {
        // The host stops first; until then it may still use the database and the folder.
        base.Dispose(disposing);
        // Dispose can be called more than once, and a second pass would fail on the folder already
        // deleted.
        if (!disposing || _disposed) return;
        _disposed = true;
        SqliteConnection.ClearAllPools();
        if (_schema is not null)
        {
            using var admin = new NpgsqlConnection(Stores.PostgresConnection);
            admin.Open();
            using var drop = new NpgsqlCommand($"DROP SCHEMA {_schema} CASCADE", admin);
            drop.ExecuteNonQuery();
        }
        Directory.Delete(_folder, recursive: true);
    }

    private sealed class ListLoggerProvider(List<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new ListLogger(lines, categoryName);

        public void Dispose()
        {
        }

        private sealed class ListLogger(List<string> lines, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            /// <summary>
            /// Accepts everything, as the logging framework applies the configured levels before it
            /// calls a logger.
            /// </summary>
            public bool IsEnabled(LogLevel logLevel) => true;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                // The exception's text is kept too, so a secret inside one would also be found by
                // the tests.
                lock (lines) lines.Add($"{category}: {formatter(state, exception)} {exception}");
            }
        }
    }
}

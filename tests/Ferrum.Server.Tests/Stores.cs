using Ferrum.Backend;
using Ferrum.Backend.Security;
using Ferrum.Backend.Store;
using Microsoft.Data.Sqlite;
using Npgsql;
using Xunit;

namespace Ferrum.Server.Tests;

/// <summary>
/// The databases the store tests run on: a SQLite file always, and PostgreSQL when a server is
/// given in FERRUM_TEST_POSTGRES (scripts/test.sh starts one and sets it). Each test gets a fresh
/// database: a new file, or a new schema on the PostgreSQL server.
/// </summary>
public static class Stores
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";
    public const string Title = "test-title";

    public static string? PostgresConnection => Environment.GetEnvironmentVariable("FERRUM_TEST_POSTGRES") is { Length: > 0 } c ? c : null;

    public static IReadOnlyList<string> KindList => PostgresConnection is null ? [Sqlite] : [Sqlite, Postgres];

    /// <summary>The store kinds to run each store test on.</summary>
    public static TheoryData<string> Kinds
    {
        get
        {
            var kinds = new TheoryData<string> { Sqlite };
            if (PostgresConnection is not null) kinds.Add(Postgres);
            return kinds;
        }
    }

    public static readonly TitleSeed Seed = new(Title, 1,
        new Dictionary<string, string> { ["config"] = "{\"respawn_delay\": 3}" },
        new Dictionary<string, IReadOnlyList<CatalogItemRecord>>
        {
            ["1"] = [new("pistol", "Pistol", "weapon", "{\"clip_size\": 12}"), new("camo_b", "B", "camouflage", "Textures/Camouflages/b"), new("camo_a", "A", "camouflage", "Textures/Camouflages/a")],
            ["empty"] = [],
        });

    /// <summary>A fresh, migrated store of <paramref name="kind"/>; dispose the returned scope to drop it.</summary>
    public static async Task<(SqlBackendStore Store, IAsyncDisposable Scope)> OpenAsync(string kind, BackendStoreOptions? options = null, bool seed = true)
    {
        options ??= new BackendStoreOptions { PasswordHasher = CheapHasher };
        if (options.PasswordHasher is null)
        {
            options = new BackendStoreOptions
            {
                PasswordHasher = CheapHasher,
                Clock = options.Clock,
                PlatformVerifier = options.PlatformVerifier,
                SessionLifetime = options.SessionLifetime,
            };
        }
        var scope = await DatabaseAsync(kind);
        var store = await SqlBackendStore.OpenAsync(scope.Dialect, options);
        if (seed) await store.SeedTitleAsync(Seed);
        return (store, scope);
    }

    public static readonly PasswordHasher CheapHasher = new(memoryKiB: 1024, iterations: 1);

    /// <summary>A fresh empty database of <paramref name="kind"/> (not yet migrated).</summary>
    public static async Task<Database> DatabaseAsync(string kind)
    {
        if (kind == Sqlite)
        {
            var folder = Directory.CreateTempSubdirectory("ferrum-store-").FullName;
            return new Database(new SqliteDialect(Path.Combine(folder, "backend.db")), () =>
            {
                SqliteConnection.ClearAllPools();
                Directory.Delete(folder, recursive: true);
                return Task.CompletedTask;
            });
        }
        var connection = PostgresConnection ?? throw new InvalidOperationException("FERRUM_TEST_POSTGRES is not set");
        var schema = "t_" + Guid.NewGuid().ToString("N");
        await using (var admin = new NpgsqlConnection(connection))
        {
            // a connection string given means a server is meant to be there: failing to reach it fails the test
            await admin.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", admin);
            await create.ExecuteNonQueryAsync();
        }
        var dialect = new PostgresDialect(new NpgsqlConnectionStringBuilder(connection) { SearchPath = schema }.ConnectionString);
        return new Database(dialect, async () =>
        {
            dialect.Dispose();
            await using var admin = new NpgsqlConnection(connection);
            await admin.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", admin);
            await drop.ExecuteNonQueryAsync();
        });
    }

    public sealed class Database(SqlDialect dialect, Func<Task> drop) : IAsyncDisposable
    {
        public SqlDialect Dialect { get; } = dialect;

        public async ValueTask DisposeAsync() => await drop();
    }
}

/// <summary>A test that needs the PostgreSQL server; skipped, with the reason, when none was given.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (Stores.PostgresConnection is null)
            Skip = "PostgreSQL store tests skipped: no server given. ./scripts/test.sh starts one; or set FERRUM_TEST_POSTGRES to a connection string";
    }
}

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    private DateTimeOffset _now = new(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>Accepts credentials "ok:ACCOUNT" as ACCOUNT and refuses everything else with a text of its own.</summary>
public sealed class TestVerifier : IPlatformAccountVerifier
{
    public const string Refusal = "The platform says this token has expired";

    public Task<BackendResult<string>> VerifyAsync(string provider, string credential, CancellationToken cancellation) =>
        Task.FromResult(credential.StartsWith("ok:", StringComparison.Ordinal)
            ? BackendResult<string>.Ok(credential[3..])
            : BackendResult<string>.Fail(Refusal));
}

using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Ferrum.Backend.Store;

/// <summary>The store on one SQLite file: WAL journal, foreign keys on, every commit synced.</summary>
public sealed class SqliteDialect : SqlDialect
{
    private readonly string _connectionString;

    public SqliteDialect(string path)
    {
        Path = path;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            ForeignKeys = true,
            Pooling = true,
            DefaultTimeout = 30,
            Mode = SqliteOpenMode.ReadWriteCreate,
        }.ToString();
    }

    public string Path { get; }

    public override string Name => "sqlite";

    public override string BinaryType => "BLOB";

    public override string BigIntType => "INTEGER";

    public override async Task<DbConnection> OpenAsync(CancellationToken cancellation)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(cancellation).ConfigureAwait(false);
            await using var pragma = connection.CreateCommand();
            // a commit is on disk before it is reported, so a crash right after a match keeps it
            pragma.CommandText = "PRAGMA synchronous = FULL";
            await pragma.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public override bool IsTransient(Exception e) => e is SqliteException { SqliteErrorCode: 5 or 6 };

    public override string Describe() => $"SQLite file {Path}";
}

/// <summary>
/// The embedded store: one SQLite database file (<c>backend.db</c> in the game's data folder).
/// A file that is not a database or fails its integrity check is moved aside as
/// <c>backend.db.bad</c> (earlier damaged copies are kept) and a fresh store is made, with one
/// line to <c>report</c>.
/// </summary>
public static class SqliteBackendStore
{
    public const string FileName = "backend.db";

    /// <summary>Opens (or makes) the store at <paramref name="path"/>; never fails for a damaged file.</summary>
    public static async Task<SqlBackendStore> OpenAsync(string path, Action<string>? report = null, BackendStoreOptions? options = null, CancellationToken cancellation = default)
    {
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var dialect = new SqliteDialect(path);
        try
        {
            await PrepareAsync(dialect, cancellation).ConfigureAwait(false);
            return await SqlBackendStore.OpenAsync(dialect, options, cancellation).ConfigureAwait(false);
        }
        catch (Exception e) when (IsDamage(e))
        {
            var kept = MoveAside(path);
            report?.Invoke($"The backend store {path} is damaged ({Describe(e)}); it is kept as {kept} and a new one is made");
            await PrepareAsync(dialect, cancellation).ConfigureAwait(false);
            return await SqlBackendStore.OpenAsync(dialect, options, cancellation).ConfigureAwait(false);
        }
    }

    private static async Task PrepareAsync(SqliteDialect dialect, CancellationToken cancellation)
    {
        await using var connection = await dialect.OpenAsync(cancellation).ConfigureAwait(false);
        await using var wal = connection.CreateCommand();
        wal.CommandText = "PRAGMA journal_mode = WAL";
        await wal.ExecuteScalarAsync(cancellation).ConfigureAwait(false);
        await using var check = connection.CreateCommand();
        check.CommandText = "PRAGMA quick_check";
        var verdict = await check.ExecuteScalarAsync(cancellation).ConfigureAwait(false) as string;
        if (!string.Equals(verdict, "ok", StringComparison.Ordinal)) throw new DamagedStoreException(verdict ?? "no answer to the integrity check");
    }

    private static bool IsDamage(Exception e) =>
        e is DamagedStoreException
        // SQLITE_CORRUPT, SQLITE_NOTADB
        || e is SqliteException { SqliteErrorCode: 11 or 26 };

    private static string Describe(Exception e) => e is SqliteException s ? s.Message.Replace("SQLite Error ", "error ", StringComparison.Ordinal) : e.Message;

    private static string MoveAside(string path)
    {
        // pooled connections would hold the damaged file open
        SqliteConnection.ClearAllPools();
        var target = path + ".bad";
        for (var n = 2; File.Exists(target); n++) target = $"{path}.bad.{n}";
        File.Move(path, target);
        foreach (var suffix in (string[])["-wal", "-shm"])
        {
            if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix, overwrite: true);
        }
        return target;
    }

    private sealed class DamagedStoreException(string verdict) : Exception($"integrity check: {verdict}");
}

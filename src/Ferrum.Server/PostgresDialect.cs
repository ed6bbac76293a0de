using System.Data.Common;
using Ferrum.Backend.Store;
using Npgsql;

namespace Ferrum.Server;

/// <summary>
/// The store on PostgreSQL. Many server processes may share one database: migrations take an
/// advisory lock, so only one process migrates and the others wait and find it done.
/// </summary>
public sealed class PostgresDialect : SqlDialect, IDisposable
{
    private readonly NpgsqlDataSource _source;
    private readonly string _where;

    public PostgresDialect(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        _where = $"PostgreSQL database {builder.Database} on {builder.Host}:{builder.Port}";
        _source = NpgsqlDataSource.Create(builder);
    }

    public override string Name => "postgres";

    public override string BinaryType => "BYTEA";

    public override async Task<DbConnection> OpenAsync(CancellationToken cancellation) =>
        await _source.OpenConnectionAsync(cancellation).ConfigureAwait(false);

    // any fixed number of ours; every process asks for the same one
    public override string? MigrationLockStatement => "SELECT pg_advisory_xact_lock(150015)";

    public override bool IsTransient(Exception e) =>
        e is PostgresException { SqlState: "40001" or "40P01" or "55P03" } || e is NpgsqlException { IsTransient: true };

    public override string Describe() => _where;

    public void Dispose() => _source.Dispose();
}

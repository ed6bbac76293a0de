using System.Data.Common;

namespace Ferrum.Backend.Store;

/// <summary>
/// What differs between the databases the store runs on: how a connection is opened, the column
/// types of the schema, how concurrent migrations are kept apart, and which faults are worth one
/// more try. Statements are otherwise shared (named parameters, <c>ON CONFLICT</c> upserts).
/// </summary>
public abstract class SqlDialect
{
    /// <summary>"sqlite" or "postgres", for logs and the benchmark.</summary>
    public abstract string Name { get; }

    /// <summary>Column type of hashes.</summary>
    public abstract string BinaryType { get; }

    /// <summary>Column type of counters and times (milliseconds since 1970).</summary>
    public virtual string BigIntType => "BIGINT";

    /// <summary>An open connection, set up for the store's use (foreign keys on, …).</summary>
    public abstract Task<DbConnection> OpenAsync(CancellationToken cancellation);

    /// <summary>A statement that makes other processes wait while this one migrates (run inside the migration's transaction), or null.</summary>
    public virtual string? MigrationLockStatement => null;

    /// <summary>True for faults that a short wait and one more try can cure (a lock held elsewhere, a serialisation conflict).</summary>
    public virtual bool IsTransient(Exception e) => false;

    /// <summary>Short description of where the data lives, without secrets.</summary>
    public abstract string Describe();
}

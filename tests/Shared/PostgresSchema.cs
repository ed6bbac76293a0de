using Npgsql;

namespace Ferrum.Tests.Shared;

/// <summary>
/// A fresh, empty schema on the PostgreSQL server named in FERRUM_TEST_POSTGRES (scripts/test.sh
/// starts one and sets it), for one test; disposing drops it with everything in it.
/// </summary>
internal sealed class PostgresSchema : IAsyncDisposable
{
    private readonly string _server;
    private readonly string _name;

    private PostgresSchema(string server, string name)
    {
        _server = server;
        _name = name;
    }

    /// <summary>The server's connection string, or null when no server was given.</summary>
    public static string? Server => Environment.GetEnvironmentVariable("FERRUM_TEST_POSTGRES") is { Length: > 0 } c ? c : null;

    /// <summary>A connection string whose tables land in this schema.</summary>
    public string ConnectionString => new NpgsqlConnectionStringBuilder(_server) { SearchPath = _name }.ConnectionString;

    public static async Task<PostgresSchema> CreateAsync()
    {
        var server = Server ?? throw new InvalidOperationException("FERRUM_TEST_POSTGRES is not set");
        var schema = new PostgresSchema(server, "t_" + Guid.NewGuid().ToString("N"));
        await schema.ExecuteAsync($"CREATE SCHEMA {schema._name}");
        return schema;
    }

    public async ValueTask DisposeAsync() => await ExecuteAsync($"DROP SCHEMA {_name} CASCADE");

    private async Task ExecuteAsync(string statement)
    {
        await using var connection = new NpgsqlConnection(_server);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(statement, connection);
        await command.ExecuteNonQueryAsync();
    }
}

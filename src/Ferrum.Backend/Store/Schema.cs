namespace Ferrum.Backend.Store;

/// <summary>
/// The store's tables, built by forward migrations. Each migration runs once, in its own
/// transaction, and is recorded in <c>schema_version</c>; a database whose version is newer than
/// this program knows is left alone and refused. Add new migrations at the end; never edit one
/// that has shipped.
/// </summary>
public static class Schema
{
    /// <summary>The statements of each migration, in order (index 0 is version 1).</summary>
    public static IReadOnlyList<string[]> Migrations(SqlDialect d) =>
    [
        // 1: titles, players and their ways in, sessions, title data, catalogue, player data
        [
            "CREATE TABLE titles (title_id TEXT PRIMARY KEY, content_version " + d.BigIntType + " NOT NULL)",
            "CREATE TABLE players (player_id TEXT PRIMARY KEY, title_id TEXT NOT NULL REFERENCES titles(title_id), created_at " + d.BigIntType + " NOT NULL)",
            "CREATE TABLE device_logins (title_id TEXT NOT NULL REFERENCES titles(title_id), device_id TEXT NOT NULL, player_id TEXT NOT NULL REFERENCES players(player_id) ON DELETE CASCADE, device_model TEXT NOT NULL, operating_system TEXT NOT NULL, PRIMARY KEY (title_id, device_id))",
            "CREATE TABLE email_logins (title_id TEXT NOT NULL REFERENCES titles(title_id), email TEXT NOT NULL, password_hash TEXT NOT NULL, player_id TEXT NOT NULL UNIQUE REFERENCES players(player_id) ON DELETE CASCADE, PRIMARY KEY (title_id, email))",
            "CREATE TABLE platform_logins (title_id TEXT NOT NULL REFERENCES titles(title_id), provider TEXT NOT NULL, account_id TEXT NOT NULL, player_id TEXT NOT NULL REFERENCES players(player_id) ON DELETE CASCADE, PRIMARY KEY (title_id, provider, account_id))",
            "CREATE TABLE sessions (ticket_hash " + d.BinaryType + " PRIMARY KEY, player_id TEXT NOT NULL REFERENCES players(player_id) ON DELETE CASCADE, expires_at " + d.BigIntType + " NOT NULL)",
            "CREATE INDEX sessions_by_expiry ON sessions (expires_at)",
            "CREATE TABLE title_data (title_id TEXT NOT NULL REFERENCES titles(title_id) ON DELETE CASCADE, data_key TEXT NOT NULL, data_value TEXT NOT NULL, PRIMARY KEY (title_id, data_key))",
            "CREATE TABLE catalog_items (title_id TEXT NOT NULL REFERENCES titles(title_id) ON DELETE CASCADE, catalog_version TEXT NOT NULL, position " + d.BigIntType + " NOT NULL, item_id TEXT NOT NULL, display_name TEXT NOT NULL, item_class TEXT NOT NULL, custom_data TEXT NOT NULL, PRIMARY KEY (title_id, catalog_version, position))",
            "CREATE TABLE user_data (player_id TEXT NOT NULL REFERENCES players(player_id) ON DELETE CASCADE, data_key TEXT NOT NULL, data_value TEXT NOT NULL, version " + d.BigIntType + " NOT NULL, updated_at " + d.BigIntType + " NOT NULL, PRIMARY KEY (player_id, data_key))",
        ],
        // 2: realtime tokens handed to the networking service, and the writes a game made while its server was away
        [
            "CREATE TABLE realtime_tokens (token_hash " + d.BinaryType + " PRIMARY KEY, player_id TEXT NOT NULL REFERENCES players(player_id) ON DELETE CASCADE, application_id TEXT NOT NULL, expires_at " + d.BigIntType + " NOT NULL)",
            // kept by the game's own store only: the version of each record last seen on a server, and a value that waits to be sent there
            "CREATE TABLE remote_records (server TEXT NOT NULL, data_key TEXT NOT NULL, server_version " + d.BigIntType + " NOT NULL, pending_value TEXT NULL, written_at " + d.BigIntType + " NOT NULL, PRIMARY KEY (server, data_key))",
        ],
        // 3: a fingerprint of the shipped content, so an edited build of the same version is taken too
        [
            "ALTER TABLE titles ADD COLUMN content_hash TEXT NOT NULL DEFAULT ''",
        ],
    ];

    public static int LatestVersion => 3;
}

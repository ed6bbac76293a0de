/*
 * Exercises the files themselves, not just the answers of the store: schema and journal mode of a
 * new database, refusal of a newer schema, the setting aside of a damaged database, and the life
 * of the device identifier. Tests open the store through its own API, then reach under it with a
 * raw SqliteConnection or plain file calls to inspect or spoil what is on disk. Pooled connections
 * must be cleared before the raw bytes are read or replaced, because a pooled connection keeps the
 * file open. Each test works in its own temporary folder.
 */
using Ferrum.Backend.Client;
using Ferrum.Backend.Store;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Ferrum.Backend.Tests;

/// <summary>The files the embedded store keeps in the data folder: the database and the device identifier.</summary>
public sealed class LocalFilesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ferrum-files-").FullName;

    private string Db => Path.Combine(_folder, SqliteBackendStore.FileName);

    /// <summary>
    /// An empty catalogue and one config entry are enough here: the tests only need a title that a
    /// device can sign in to.
    /// </summary>
    private static readonly TitleSeed _seed = new("files", 1, new Dictionary<string, string> { ["config"] = "{}" }, new Dictionary<string, IReadOnlyList<CatalogItemRecord>>());

    [Fact]
    public async Task A_new_store_is_a_wal_database_at_the_latest_schema_with_foreign_keys_on()
    {
        var store = await SqliteBackendStore.OpenAsync(Db);
        Assert.Equal(Schema.LatestVersion, await store.SchemaVersionAsync());
        Assert.Equal(Schema.Migrations(store.Dialect).Count, Schema.LatestVersion);
        // SQLite enforces foreign keys per connection, so this raw connection has to ask for it
        // before the orphan insert below can be refused.
        await using var c = new SqliteConnection($"Data Source={Db};Foreign Keys=True");
        await c.OpenAsync();
        Assert.Equal("wal", Scalar(c, "PRAGMA journal_mode"));
        // a session for a player that does not exist is refused by the database itself
        var orphan = c.CreateCommand();
        orphan.CommandText = "INSERT INTO sessions (ticket_hash, player_id, expires_at) VALUES (x'00', 'nobody', 0)";
        var error = Assert.Throws<SqliteException>(() => orphan.ExecuteNonQuery());
        Assert.Contains("FOREIGN KEY", error.Message, StringComparison.Ordinal);

        // opening again runs no migration twice
        var again = await SqliteBackendStore.OpenAsync(Db);
        Assert.Equal(Schema.LatestVersion, await again.SchemaVersionAsync());
        // One row per applied migration is expected, so a second open that ran them again would
        // raise the count above the latest version.
        Assert.Equal(Schema.LatestVersion.ToString(System.Globalization.CultureInfo.InvariantCulture), Scalar(c, "SELECT COUNT(*) FROM schema_version"));
    }

    [Fact]
    public async Task A_store_from_a_newer_game_is_refused_and_left_as_it_is()
    {
        await SqliteBackendStore.OpenAsync(Db);
        await using (var c = new SqliteConnection($"Data Source={Db}"))
        {
            await c.OpenAsync();
            // Version 99 stands above Schema.LatestVersion, which is how the store recognises a
            // file it must not touch.
            Scalar(c, "INSERT INTO schema_version (version, applied_at) VALUES (99, 0)");
        }
        SqliteConnection.ClearAllPools();
        // The snapshot is taken once the pool has let go of the file. The second clearing after
        // the refused open does the same, so the two byte arrays compare settled files.
        var before = await File.ReadAllBytesAsync(Db);
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => SqliteBackendStore.OpenAsync(Db));
        Assert.Contains("newer", error.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(Db + ".bad"));
        SqliteConnection.ClearAllPools();
        Assert.Equal(before, await File.ReadAllBytesAsync(Db));
    }

    /// <summary>
    /// The two cases fail in different ways: "garbage" has no valid SQLite header, while
    /// "overwritten pages" still looks like a database at the start and breaks further in.
    /// </summary>
    public static TheoryData<string> Damages => new() { "garbage", "overwritten pages" };

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task A_damaged_store_is_kept_as_bad_and_a_fresh_one_is_made(string damage)
    {
        var store = await SqliteBackendStore.OpenAsync(Db);
        await store.SeedTitleAsync(_seed);
        var signIn = await store.SignInWithDeviceAsync(new DeviceSignIn("files", "device-1", "m", "os"));
        // A value of 20,000 characters makes the file reach well past offset 4096, so the
        // scribbling below has pages to hit.
        await store.UpdateUserDataAsync(signIn.Value!.SessionTicket, new UserDataUpdate(new Dictionary<string, string> { ["profile"] = new string('p', 20000) }));
        SqliteConnection.ClearAllPools();
        await using (var c = new SqliteConnection($"Data Source={Db}"))
        {
            // fold the journal into the file so that the damage below hits the real data
            await c.OpenAsync();
            Scalar(c, "PRAGMA wal_checkpoint(TRUNCATE)");
        }
        SqliteConnection.ClearAllPools();
        var bytes = await File.ReadAllBytesAsync(Db);
        if (damage == "garbage")
        {
            bytes = System.Text.Encoding.ASCII.GetBytes("this is not a database, just a file that took its name " + new string('x', 5000));
        }
        else
        {
            // keep the header, scribble over the pages that hold the tables
            for (var i = 4096; i < bytes.Length; i += 7) bytes[i] = 0x5A;
        }
        // The same array is compared with the .bad file later, which shows that the damaged copy
        // is preserved byte for byte.
        await File.WriteAllBytesAsync(Db, bytes);

        var reports = new List<string>();
        var fresh = await SqliteBackendStore.OpenAsync(Db, reports.Add);
        var report = Assert.Single(reports);
        Assert.Contains("damaged", report, StringComparison.Ordinal);
        Assert.Contains(Db + ".bad", report, StringComparison.Ordinal);
        Assert.Equal(bytes, await File.ReadAllBytesAsync(Db + ".bad"));
        await fresh.SeedTitleAsync(_seed);
        var again = await fresh.SignInWithDeviceAsync(new DeviceSignIn("files", "device-1", "m", "os"));
        // The device signed in before the damage, so being new again shows that no player was
        // carried over into the fresh store.
        Assert.True(again.Value!.NewlyCreated);

        // a second damage keeps the first damaged copy
        SqliteConnection.ClearAllPools();
        await File.WriteAllTextAsync(Db, "broken again, differently");
        reports.Clear();
        await SqliteBackendStore.OpenAsync(Db, reports.Add);
        Assert.Single(reports);
        Assert.Equal(bytes, await File.ReadAllBytesAsync(Db + ".bad"));
        // The name .bad is already taken by the first copy, so the second one gets a numbered name
        // and both survive.
        Assert.Equal("broken again, differently", await File.ReadAllTextAsync(Db + ".bad.2"));
    }

    [Fact]
    public void The_device_identifier_is_made_once_and_kept_and_a_damaged_one_is_replaced()
    {
        var reports = new List<string>();
        var first = DeviceIdentity.LoadOrCreate(_folder, reports.Add);
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, DeviceIdentity.LoadOrCreate(_folder, reports.Add));
        // The folder "other" does not exist yet, so this also covers creating it. A different
        // result shows that the identifier belongs to the folder and is not worked out from the
        // machine.
        Assert.NotEqual(first, DeviceIdentity.LoadOrCreate(Path.Combine(_folder, "other"), reports.Add));
        Assert.Empty(reports);

        var file = Path.Combine(_folder, DeviceIdentity.FileName);
        // Any text other than 32 lowercase hex digits would do. A path is used because it must
        // neither be returned as an identifier nor be lost: it ends up in the .bad file.
        File.WriteAllText(file, "../../etc/passwd");
        var replaced = DeviceIdentity.LoadOrCreate(_folder, reports.Add);
        Assert.Matches("^[0-9a-f]{32}$", replaced);
        Assert.Single(reports);
        Assert.Equal("../../etc/passwd", File.ReadAllText(file + ".bad"));
        Assert.Equal(replaced, DeviceIdentity.LoadOrCreate(_folder, reports.Add));
    }

    private static string? Scalar(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}

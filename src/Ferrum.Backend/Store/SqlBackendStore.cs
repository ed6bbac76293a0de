/*
 * Answers the backend contract from SQL tables. A request is checked against Limits first, then
 * runs inside GuardAsync, where a ticket is resolved by AuthenticateAsync, reads use a connection
 * of their own and writes go through InTransactionAsync. The schema must be migrated before other
 * calls, which OpenAsync does, and a title must be seeded before its players can sign in. A
 * separate group of methods on remote_records keeps values waiting for a server; these run without
 * GuardAsync, so database exceptions reach their callers. The object's own state is its dialect,
 * its options and a lazily made password hasher.
 */
using System.Data.Common;
using System.Security.Cryptography;
using Ferrum.Backend.Security;

namespace Ferrum.Backend.Store;

/// <summary>Settings of a store; the defaults suit both the embedded store and the server.</summary>
public sealed class BackendStoreOptions
{
    /// <summary>How long a session ticket stays valid.</summary>
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromDays(7);

    /// <summary>How long a realtime token stays valid.</summary>
    public TimeSpan RealtimeTokenLifetime { get; init; } = TimeSpan.FromHours(1);

    /// <summary>
    /// Null means one with the default cost, made on first use. Stored hashes carry their own cost,
    /// so another hasher changes how new passwords are hashed and still verifies the old ones.
    /// </summary>
    public PasswordHasher? PasswordHasher { get; init; }

    /// <summary>Checks platform credentials; without one, platform sign-in is refused.</summary>
    public IPlatformAccountVerifier? PlatformVerifier { get; init; }

    /// <summary>
    /// Source of the timestamps written and of the "now" that expiry is compared with, so a test
    /// clock can move sessions past their end without waiting.
    /// </summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Told about faults of the database (the answer then is <see cref="BackendErrors.Internal"/>).</summary>
    public Action<Exception>? OnFault { get; init; }
}

/// <summary>
/// The backend over a SQL database (SQLite or PostgreSQL through <see cref="SqlDialect"/>). Every
/// write runs in one transaction; inputs are bound as parameters, never pasted into statements.
/// Safe to call from many threads at once: each request opens its own connection from the pool.
/// </summary>
public class SqlBackendStore : IBackendService
{
    /// <summary>A record as last seen on a server, and the value that waits to be sent there.</summary>
    public sealed record RemoteRecord(string Key, long ServerVersion, string? PendingValue);

    private readonly SqlDialect _dialect;
    private readonly BackendStoreOptions _options;
    /// <summary>
    /// Lazy because constructing a PasswordHasher already computes one full hash for its decoy; a
    /// store that sees no e-mail sign-in does not pay for it. The default Lazy mode lets concurrent
    /// first callers share one instance.
    /// </summary>
    private readonly Lazy<PasswordHasher> _hasher;

    /// <summary>
    /// Does not touch the database. A derived class that constructs itself this way has to run
    /// MigrateAsync before the tables can be used.
    /// </summary>
    protected SqlBackendStore(SqlDialect dialect, BackendStoreOptions? options)
    {
        _dialect = dialect;
        _options = options ?? new BackendStoreOptions();
        _hasher = new Lazy<PasswordHasher>(() => _options.PasswordHasher ?? new PasswordHasher());
    }

    public SqlDialect Dialect => _dialect;

    /// <summary>A store over <paramref name="dialect"/>'s database, migrated to the latest schema.</summary>
    public static async Task<SqlBackendStore> OpenAsync(SqlDialect dialect, BackendStoreOptions? options = null, CancellationToken cancellation = default)
    {
        var store = new SqlBackendStore(dialect, options);
        await store.MigrateAsync(cancellation).ConfigureAwait(false);
        return store;
    }

    /// <summary>
    /// Unix milliseconds, read afresh at each use; code that needs two equal instants must read it
    /// once and keep it.
    /// </summary>
    private long Now => _options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    // ---------------------------------------------------------------- schema

    /// <summary>Runs the migrations this database has not had yet; returns the schema version.</summary>
    public async Task<int> MigrateAsync(CancellationToken cancellation = default)
    {
        await using var connection = await _dialect.OpenAsync(cancellation).ConfigureAwait(false);
        var migrations = Schema.Migrations(_dialect);
        // One transaction holds the lock, the version check, the pending migrations and their
        // version rows. If a statement of version 3 fails on a database at version 1, version 2 is
        // rolled back with it and the next start begins again from 1.
        await using var tx = await connection.BeginTransactionAsync(cancellation).ConfigureAwait(false);
        // Taken before the version is read: a second process waits here, then sees the version the
        // first one committed and finds nothing left to run. A dialect without such a statement
        // gives null.
        if (_dialect.MigrationLockStatement is { } lockStatement)
        {
            await using var lockCommand = Command(connection, tx, lockStatement);
            await lockCommand.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
        }
        // made under the lock: two processes creating it at once would collide
        await using (var create = Command(connection, tx, "CREATE TABLE IF NOT EXISTS schema_version (version " + _dialect.BigIntType + " PRIMARY KEY, applied_at " + _dialect.BigIntType + " NOT NULL)"))
            await create.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
        var current = await SchemaVersionAsync(connection, tx, cancellation).ConfigureAwait(false);
        // Refused before a migration runs; leaving without a commit also undoes the table creation
        // above.
        if (current > migrations.Count)
            throw new InvalidOperationException($"The database has schema version {current}, newer than this program knows ({migrations.Count}); use a newer program");
        // Versions count from 1 and the list from 0. With version 1 recorded and 3 migrations
        // known, this runs migrations[1] and migrations[2] and records 2 and 3; an empty database
        // starts at 0 and runs all three.
        for (var v = current + 1; v <= migrations.Count; v++)
        {
            foreach (var statement in migrations[v - 1])
            {
                await using var step = Command(connection, tx, statement);
                await step.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
            }
            // Written in the same transaction as the statements it stands for, so a recorded
            // version and its tables cannot come apart.
            await using var record = Command(connection, tx, "INSERT INTO schema_version (version, applied_at) VALUES (@v, @at)", ("v", (long)v), ("at", Now));
            await record.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
        }
        await tx.CommitAsync(cancellation).ConfigureAwait(false);
        return migrations.Count;
    }

    /// <summary>The schema version recorded in the database (0 when none).</summary>
    public async Task<int> SchemaVersionAsync(CancellationToken cancellation = default)
    {
        await using var connection = await _dialect.OpenAsync(cancellation).ConfigureAwait(false);
        return await SchemaVersionAsync(connection, null, cancellation).ConfigureAwait(false);
    }

    private static async Task<int> SchemaVersionAsync(DbConnection connection, DbTransaction? tx, CancellationToken cancellation)
    {
        // MAX over an empty table still returns one row, holding NULL; that arrives as DBNull and
        // becomes 0.
        await using var command = Command(connection, tx, "SELECT MAX(version) FROM schema_version");
        var value = await command.ExecuteScalarAsync(cancellation).ConfigureAwait(false);
        return value is null or DBNull ? 0 : Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Stores a title's shipped data when it is new or newer than what is stored.</summary>
    public Task<SeedOutcome> SeedTitleAsync(TitleSeed seed, CancellationToken cancellation = default) =>
        InTransactionAsync(async (c, tx) =>
        {
            var hash = seed.ContentHash;
            // Null means the title has no row. These locals live inside the delegate so that a
            // retried transaction starts without values from the failed attempt.
            long? storedVersion = null;
            var storedHash = "";
            // The braces end the reader and its command before the writes below use the same
            // connection, which may not run a second command while a reader is open.
            await using (var find = Command(c, tx, "SELECT content_version, content_hash FROM titles WHERE title_id = @t", ("t", seed.TitleId)))
            await using (var reader = await find.ExecuteReaderAsync(cancellation).ConfigureAwait(false))
            {
                if (await reader.ReadAsync(cancellation).ConfigureAwait(false))
                {
                    storedVersion = reader.GetInt64(0);
                    storedHash = reader.GetString(1);
                }
            }
            SeedOutcome outcome;
            if (storedVersion is null)
            {
                // The title row goes in first because title_data and catalog_items refer to it by
                // foreign key.
                await ExecuteAsync(c, tx, cancellation, "INSERT INTO titles (title_id, content_version, content_hash) VALUES (@t, @v, @h)", ("t", seed.TitleId), ("v", seed.ContentVersion), ("h", hash)).ConfigureAwait(false);
                outcome = SeedOutcome.Created;
            }
            else if (storedVersion < seed.ContentVersion || (storedVersion == seed.ContentVersion && storedHash != hash))
            {
                // Reached for a newer version, or for the same version with another hash: stored 3
                // is replaced by seed 4, and by seed 3 if the hashes differ, but not by seed 2.
                // The old rows are deleted first, so entries dropped from the seed disappear and
                // the inserts below meet no old primary keys.
                await ExecuteAsync(c, tx, cancellation, "DELETE FROM title_data WHERE title_id = @t", ("t", seed.TitleId)).ConfigureAwait(false);
                await ExecuteAsync(c, tx, cancellation, "DELETE FROM catalog_items WHERE title_id = @t", ("t", seed.TitleId)).ConfigureAwait(false);
                await ExecuteAsync(c, tx, cancellation, "UPDATE titles SET content_version = @v, content_hash = @h WHERE title_id = @t", ("t", seed.TitleId), ("v", seed.ContentVersion), ("h", hash)).ConfigureAwait(false);
                outcome = SeedOutcome.Updated;
            }
            else
            {
                // Returns before the inserts shared by the other two cases; the transaction then
                // commits without a change.
                return SeedOutcome.Kept;
            }
            foreach (var (key, value) in seed.TitleData)
                await ExecuteAsync(c, tx, cancellation, "INSERT INTO title_data (title_id, data_key, data_value) VALUES (@t, @k, @v)", ("t", seed.TitleId), ("k", key), ("v", value)).ConfigureAwait(false);
            foreach (var (version, items) in seed.Catalogues)
            {
                // The list index is stored as position, which GetCatalogItemsAsync sorts by. It is
                // part of the primary key in place of the item id, so one id may occur twice in a
                // catalogue.
                for (var i = 0; i < items.Count; i++)
                {
                    var item = items[i];
                    await ExecuteAsync(c, tx, cancellation,
                        "INSERT INTO catalog_items (title_id, catalog_version, position, item_id, display_name, item_class, custom_data) VALUES (@t, @cv, @p, @id, @n, @cl, @cd)",
                        ("t", seed.TitleId), ("cv", version), ("p", (long)i), ("id", item.ItemId), ("n", item.DisplayName), ("cl", item.ItemClass), ("cd", item.CustomData)).ConfigureAwait(false);
                }
            }
            return outcome;
        }, cancellation);

    // ---------------------------------------------------------------- sign-in

    public async Task<BackendResult<SignInResult>> SignInWithDeviceAsync(DeviceSignIn request, CancellationToken cancellation = default)
    {
        // The checks run before a connection is opened. They also catch nulls that the
        // non-nullable declarations do not stop at run time.
        if (Limits.CheckId(request.TitleId, "title id") is { } e1) return BackendResult<SignInResult>.Fail(e1);
        if (Limits.CheckId(request.DeviceId, "device identifier") is { } e2) return BackendResult<SignInResult>.Fail(e2);
        if (Limits.CheckText(request.DeviceModel, "device model") is { } e3) return BackendResult<SignInResult>.Fail(e3);
        if (Limits.CheckText(request.OperatingSystem, "operating system") is { } e4) return BackendResult<SignInResult>.Fail(e4);
        // Lookup, account creation and the new session share one transaction, so a database error
        // part way leaves neither an account without a login nor a login without its session.
        return await GuardAsync(() => InTransactionAsync(async (c, tx) =>
        {
            if (!await TitleExistsAsync(c, tx, request.TitleId, cancellation).ConfigureAwait(false))
                return BackendResult<SignInResult>.Fail(BackendErrors.UnknownTitle(request.TitleId));
            // Used twice: for the first look, and again after an insert that lost to another
            // request.
            const string find = "SELECT player_id FROM device_logins WHERE title_id = @t AND device_id = @d";
            var player = await ScalarTextAsync(c, tx, cancellation, find, ("t", request.TitleId), ("d", request.DeviceId)).ConfigureAwait(false);
            var created = false;
            if (player is null)
            {
                // Nothing has been written at this point, so the refusal leaves no trace.
                if (!request.CreateAccount) return BackendResult<SignInResult>.Fail(BackendErrors.NoAccount);
                // The player row has to exist before the login row, which refers to it by foreign
                // key.
                var id = await CreatePlayerAsync(c, tx, request.TitleId, cancellation).ConfigureAwait(false);
                // Gives 1 when the row went in and 0 when the title and device already have one.
                // DO NOTHING matters here: a raised key error would leave a PostgreSQL transaction
                // unusable for the second lookup. Model and system are stored at this point alone;
                // a later sign-in does not refresh them.
                var linked = await ExecuteAsync(c, tx, cancellation,
                    "INSERT INTO device_logins (title_id, device_id, player_id, device_model, operating_system) VALUES (@t, @d, @p, @m, @o) ON CONFLICT DO NOTHING",
                    ("t", request.TitleId), ("d", request.DeviceId), ("p", id), ("m", request.DeviceModel), ("o", request.OperatingSystem)).ConfigureAwait(false);
                // another request for the same device may have won the race: use its account
                player = linked == 1 ? id : await ScalarTextAsync(c, tx, cancellation, find, ("t", request.TitleId), ("d", request.DeviceId)).ConfigureAwait(false);
                // The request that lost the race reports an existing account, so one device's
                // account is announced as new once.
                created = linked == 1;
                // Covers a conflicting insert whose row still cannot be found by the second
                // lookup; without a player id no session can be made.
                if (player is null) return BackendResult<SignInResult>.Fail(BackendErrors.Internal);
            }
            return BackendResult<SignInResult>.Ok(await NewSessionAsync(c, tx, player, created, cancellation).ConfigureAwait(false));
        }, cancellation)).ConfigureAwait(false);
    }

    public async Task<BackendResult<SignInResult>> SignInWithEmailAsync(EmailSignIn request, CancellationToken cancellation = default)
    {
        if (Limits.CheckId(request.TitleId, "title id") is { } e1) return BackendResult<SignInResult>.Fail(e1);
        if (!EmailAddress.TryNormalize(request.Email, out var email)) return BackendResult<SignInResult>.Fail(BackendErrors.InvalidEmail);
        // A missing password takes the same path as a wrong one; Verify matches nothing against an
        // empty text.
        var password = request.Password ?? "";
        return await GuardAsync(async () =>
        {
            // The read has a short transaction of its own, finished before the slow hash check, so
            // no connection is held while hashing. Known is false for an unknown title; a known
            // title without this address gives (true, null, null).
            var found = await InTransactionAsync<(bool Known, string? Player, string? Hash)>(async (c, tx) =>
            {
                if (!await TitleExistsAsync(c, tx, request.TitleId, cancellation).ConfigureAwait(false)) return (false, null, null);
                await using var command = Command(c, tx, "SELECT player_id, password_hash FROM email_logins WHERE title_id = @t AND email = @e", ("t", request.TitleId), ("e", email));
                await using var reader = await command.ExecuteReaderAsync(cancellation).ConfigureAwait(false);
                if (!await reader.ReadAsync(cancellation).ConfigureAwait(false)) return (true, null, null);
                return (true, reader.GetString(0), reader.GetString(1));
            }, cancellation).ConfigureAwait(false);
            if (!found.Known) return BackendResult<SignInResult>.Fail(BackendErrors.UnknownTitle(request.TitleId));
            // the hash is checked even for an unknown address, so both answers take as long
            var matches = password.Length <= PasswordHasher.MaxPasswordLength && _hasher.Value.Verify(password, found.Hash);
            // A wrong password and an unknown address get the same text, so the answer does not
            // tell which addresses have accounts.
            if (!matches || found.Player is null) return BackendResult<SignInResult>.Fail(BackendErrors.WrongEmailOrPassword);
            // The session is written in a second transaction, after the password has matched.
            return BackendResult<SignInResult>.Ok(await InTransactionAsync((c, tx) => NewSessionAsync(c, tx, found.Player, false, cancellation), cancellation).ConfigureAwait(false));
        }).ConfigureAwait(false);
    }

    public async Task<BackendResult<SignInResult>> SignInWithPlatformAsync(PlatformSignIn request, CancellationToken cancellation = default)
    {
        if (Limits.CheckId(request.TitleId, "title id") is { } e1) return BackendResult<SignInResult>.Fail(e1);
        if (Limits.CheckId(request.Provider, "platform") is { } e2) return BackendResult<SignInResult>.Fail(e2);
        if (Limits.CheckCredential(request.Credential) is { } e3) return BackendResult<SignInResult>.Fail(e3);
        if (_options.PlatformVerifier is not { } verifier) return BackendResult<SignInResult>.Fail(BackendErrors.PlatformUnavailable(request.Provider));
        // Awaited before a connection is opened, so a slow check does not hold a transaction. It
        // also lies outside GuardAsync: an exception from the verifier goes to the caller and is
        // not turned into the internal error.
        var verified = await verifier.VerifyAsync(request.Provider, request.Credential, cancellation).ConfigureAwait(false);
        if (!verified.Succeeded) return verified.As<SignInResult>();
        // The verifier's account id, not a value claimed in the request, identifies the login; the
        // credential itself is not stored.
        var account = verified.Value!;
        return await GuardAsync(() => InTransactionAsync(async (c, tx) =>
        {
            if (!await TitleExistsAsync(c, tx, request.TitleId, cancellation).ConfigureAwait(false))
                return BackendResult<SignInResult>.Fail(BackendErrors.UnknownTitle(request.TitleId));
            // The provider is part of the key, so the same account id at two providers stands for
            // two logins.
            const string find = "SELECT player_id FROM platform_logins WHERE title_id = @t AND provider = @p AND account_id = @a";
            var player = await ScalarTextAsync(c, tx, cancellation, find, ("t", request.TitleId), ("p", request.Provider), ("a", account)).ConfigureAwait(false);
            var created = false;
            if (player is null)
            {
                if (!request.CreateAccount) return BackendResult<SignInResult>.Fail(BackendErrors.NoAccount);
                var id = await CreatePlayerAsync(c, tx, request.TitleId, cancellation).ConfigureAwait(false);
                // Follows the race rule of the device sign-in: 0 rows means another request linked
                // this account first, and its player is then read back and reported as not newly
                // created.
                var linked = await ExecuteAsync(c, tx, cancellation,
                    "INSERT INTO platform_logins (title_id, provider, account_id, player_id) VALUES (@t, @p, @a, @id) ON CONFLICT DO NOTHING",
                    ("t", request.TitleId), ("p", request.Provider), ("a", account), ("id", id)).ConfigureAwait(false);
                player = linked == 1 ? id : await ScalarTextAsync(c, tx, cancellation, find, ("t", request.TitleId), ("p", request.Provider), ("a", account)).ConfigureAwait(false);
                created = linked == 1;
                if (player is null) return BackendResult<SignInResult>.Fail(BackendErrors.Internal);
            }
            return BackendResult<SignInResult>.Ok(await NewSessionAsync(c, tx, player, created, cancellation).ConfigureAwait(false));
        }, cancellation)).ConfigureAwait(false);
    }

    public async Task<BackendResult<bool>> AddEmailAsync(string sessionTicket, string email, string password, CancellationToken cancellation = default)
    {
        if (!EmailAddress.TryNormalize(email, out var normalized)) return BackendResult<bool>.Fail(BackendErrors.InvalidEmail);
        // A null password becomes empty and so fails the length test below.
        password ??= "";
        // Tested before hashing, which bounds the cost of a long input. Lengths 8 and 256 pass; 7
        // and 257 are refused.
        if (password.Length < PasswordHasher.MinPasswordLength || password.Length > PasswordHasher.MaxPasswordLength)
            return BackendResult<bool>.Fail(BackendErrors.Invalid("password", $"must have {PasswordHasher.MinPasswordLength} to {PasswordHasher.MaxPasswordLength} characters"));
        return await GuardAsync(async () =>
        {
            // Comes before the hash, so a request without a live session does not cause the
            // expensive computation.
            var session = await AuthenticateAsync(sessionTicket, cancellation).ConfigureAwait(false);
            if (session is null) return BackendResult<bool>.Fail(BackendErrors.SessionInvalid);
            // Computed outside the transaction: a retry reuses it, and no database lock is held
            // meanwhile.
            var hash = _hasher.Value.Hash(password);
            return await InTransactionAsync(async (c, tx) =>
            {
                // Looked up first so that a player who already has an address gets a different
                // answer from one whose chosen address is in use. The table also enforces one
                // address per player with UNIQUE on player_id.
                var existing = await ScalarTextAsync(c, tx, cancellation, "SELECT email FROM email_logins WHERE player_id = @p", ("p", session.Value.PlayerId)).ConfigureAwait(false);
                if (existing is not null) return BackendResult<bool>.Fail(BackendErrors.AccountHasEmail);
                // The key is title plus address, so the same address may belong to separate
                // accounts in two titles. A conflict gives 0 rows and becomes EmailTaken.
                var added = await ExecuteAsync(c, tx, cancellation,
                    "INSERT INTO email_logins (title_id, email, password_hash, player_id) VALUES (@t, @e, @h, @p) ON CONFLICT DO NOTHING",
                    ("t", session.Value.TitleId), ("e", normalized), ("h", hash), ("p", session.Value.PlayerId)).ConfigureAwait(false);
                return added == 1 ? BackendResult<bool>.Ok(true) : BackendResult<bool>.Fail(BackendErrors.EmailTaken);
            }, cancellation).ConfigureAwait(false);
        }).ConfigureAwait(false);
    }

    public async Task<BackendResult<string>> GetRealtimeTokenAsync(string sessionTicket, string applicationId, CancellationToken cancellation = default)
    {
        if (Limits.CheckId(applicationId, "realtime application id") is { } e) return BackendResult<string>.Fail(e);
        return await GuardAsync(async () =>
        {
            var session = await AuthenticateAsync(sessionTicket, cancellation).ConfigureAwait(false);
            if (session is null) return BackendResult<string>.Fail(BackendErrors.SessionInvalid);
            // The plain token exists just in this answer; the table gets its hash, so a lost token
            // cannot be read back and a new one must be requested.
            var token = Secrets.NewToken();
            // With the default of one hour this adds 3,600,000 ms. The expiry is fixed here and
            // does not follow that of the session.
            var expires = Now + (long)_options.RealtimeTokenLifetime.TotalMilliseconds;
            await InTransactionAsync((c, tx) => ExecuteAsync(c, tx, cancellation,
                "INSERT INTO realtime_tokens (token_hash, player_id, application_id, expires_at) VALUES (@h, @p, @a, @x)",
                ("h", Secrets.HashToken(token)), ("p", session.Value.PlayerId), ("a", applicationId), ("x", expires)), cancellation).ConfigureAwait(false);
            return BackendResult<string>.Ok(token);
        }).ConfigureAwait(false);
    }

    /// <summary>The player a live realtime token was issued to for <paramref name="applicationId"/>, or null (for the networking service's check).</summary>
    public async Task<string?> CheckRealtimeTokenAsync(string token, string applicationId, CancellationToken cancellation = default)
    {
        // Text of the wrong length or alphabet is turned away without opening a connection.
        if (!Secrets.LooksLikeToken(token)) return null;
        await using var c = await _dialect.OpenAsync(cancellation).ConfigureAwait(false);
        // A token for another application gives null just like an expired or unknown one. The
        // comparison is strict, so a token is already dead in the millisecond of its expiry.
        return await ScalarTextAsync(c, null, cancellation,
            "SELECT player_id FROM realtime_tokens WHERE token_hash = @h AND application_id = @a AND expires_at > @now",
            ("h", Secrets.HashToken(token)), ("a", applicationId), ("now", Now)).ConfigureAwait(false);
    }

    // ---------------------------------------------------------------- data

    public async Task<BackendResult<IReadOnlyDictionary<string, string>>> GetTitleDataAsync(string sessionTicket, IReadOnlyList<string> keys, CancellationToken cancellation = default)
    {
        if (Limits.CheckKeys(keys) is { } e) return BackendResult<IReadOnlyDictionary<string, string>>.Fail(e);
        return await GuardAsync(async () =>
        {
            var session = await AuthenticateAsync(sessionTicket, cancellation).ConfigureAwait(false);
            if (session is null) return BackendResult<IReadOnlyDictionary<string, string>>.Fail(BackendErrors.SessionInvalid);
            var result = new Dictionary<string, string>(StringComparer.Ordinal);
            // Answered here because KeyQuery would build "IN ()", which PostgreSQL rejects. It
            // stands after the session check, so a dead ticket is refused even for an empty list.
            if (keys.Count == 0) return BackendResult<IReadOnlyDictionary<string, string>>.Ok(result);
            await using var c = await _dialect.OpenAsync(cancellation).ConfigureAwait(false);
            // The owner is the session's title, not something the request names, so a player reads
            // the data of their own title. Keys without a row are left out of the result and give
            // no error.
            await using var command = KeyQuery(c, "SELECT data_key, data_value FROM title_data WHERE title_id = @owner AND data_key IN ", session.Value.TitleId, keys);
            await using var reader = await command.ExecuteReaderAsync(cancellation).ConfigureAwait(false);
            while (await reader.ReadAsync(cancellation).ConfigureAwait(false)) result[reader.GetString(0)] = reader.GetString(1);
            return BackendResult<IReadOnlyDictionary<string, string>>.Ok(result);
        }).ConfigureAwait(false);
    }

    public async Task<BackendResult<IReadOnlyDictionary<string, UserDataRecord>>> GetUserDataAsync(string sessionTicket, IReadOnlyList<string> keys, CancellationToken cancellation = default)
    {
        if (Limits.CheckKeys(keys) is { } e) return BackendResult<IReadOnlyDictionary<string, UserDataRecord>>.Fail(e);
        return await GuardAsync(async () =>
        {
            var session = await AuthenticateAsync(sessionTicket, cancellation).ConfigureAwait(false);
            if (session is null) return BackendResult<IReadOnlyDictionary<string, UserDataRecord>>.Fail(BackendErrors.SessionInvalid);
            var result = new Dictionary<string, UserDataRecord>(StringComparer.Ordinal);
            if (keys.Count == 0) return BackendResult<IReadOnlyDictionary<string, UserDataRecord>>.Ok(result);
            await using var c = await _dialect.OpenAsync(cancellation).ConfigureAwait(false);
            // The owner is the signed-in player; there is no parameter by which a request could
            // ask for another player's records.
            await using var command = KeyQuery(c, "SELECT data_key, data_value, version FROM user_data WHERE player_id = @owner AND data_key IN ", session.Value.PlayerId, keys);
            await using var reader = await command.ExecuteReaderAsync(cancellation).ConfigureAwait(false);
            while (await reader.ReadAsync(cancellation).ConfigureAwait(false))
                result[reader.GetString(0)] = new UserDataRecord(reader.GetString(1), reader.GetInt64(2));
            return BackendResult<IReadOnlyDictionary<string, UserDataRecord>>.Ok(result);
        }).ConfigureAwait(false);
    }

    public async Task<BackendResult<UserDataUpdateResult>> UpdateUserDataAsync(string sessionTicket, UserDataUpdate update, CancellationToken cancellation = default)
    {
        // Must precede CheckEntries, which reads Data without a null test.
        if (update?.Data is null) return BackendResult<UserDataUpdateResult>.Fail(BackendErrors.Invalid("update", "has no data"));
        if (Limits.CheckEntries(update.Data) is { } e) return BackendResult<UserDataUpdateResult>.Fail(e);
        return await GuardAsync(async () =>
        {
            var session = await AuthenticateAsync(sessionTicket, cancellation).ConfigureAwait(false);
            if (session is null) return BackendResult<UserDataUpdateResult>.Fail(BackendErrors.SessionInvalid);
            var player = session.Value.PlayerId;
            // The whole update stands or falls together: if key "a" is written and key "b" then
            // conflicts, commitWhen makes the transaction roll "a" back too.
            var outcome = await InTransactionAsync(async (c, tx) =>
            {
                // Created inside the delegate, so a retry does not keep versions from an attempt
                // that was rolled back.
                var versions = new Dictionary<string, long>(StringComparer.Ordinal);
                foreach (var (key, value) in update.Data)
                {
                    object? written;
                    // Keys are judged one by one: one listed in ExpectedVersions is written under
                    // its condition, and another in the same update may be written without one.
                    if (update.ExpectedVersions is not null && update.ExpectedVersions.TryGetValue(key, out var expected))
                    {
                        // Zero or less means the record must not exist yet, so the insert starts
                        // it at version 1 or returns nothing. Otherwise the stored version must
                        // equal the expected one: expected 3 on stored 3 writes 4, while on stored
                        // 4 the WHERE matches no row and the scalar is null.
                        written = expected <= 0
                            ? await ScalarAsync(c, tx, cancellation,
                                "INSERT INTO user_data (player_id, data_key, data_value, version, updated_at) VALUES (@p, @k, @v, 1, @now) ON CONFLICT DO NOTHING RETURNING version",
                                ("p", player), ("k", key), ("v", value), ("now", Now)).ConfigureAwait(false)
                            : await ScalarAsync(c, tx, cancellation,
                                "UPDATE user_data SET data_value = @v, version = version + 1, updated_at = @now WHERE player_id = @p AND data_key = @k AND version = @x RETURNING version",
                                ("p", player), ("k", key), ("v", value), ("x", expected), ("now", Now)).ConfigureAwait(false);
                        // nothing written: the stored record moved on since the writer read it
                        if (written is null or DBNull) return (Conflict: true, Versions: versions);
                    }
                    else
                    {
                        // Without an expectation the last writer wins. The statement inserts
                        // version 1 or raises the stored one, say from 5 to 6, and returns the new
                        // number in both cases. Here user_data.version is the stored value and
                        // excluded holds the new row.
                        written = await ScalarAsync(c, tx, cancellation,
                            "INSERT INTO user_data (player_id, data_key, data_value, version, updated_at) VALUES (@p, @k, @v, 1, @now) " +
                            "ON CONFLICT (player_id, data_key) DO UPDATE SET data_value = excluded.data_value, version = user_data.version + 1, updated_at = excluded.updated_at RETURNING version",
                            ("p", player), ("k", key), ("v", value), ("now", Now)).ConfigureAwait(false);
                    }
                    // Collects the new versions for the caller, who can send them as the expected
                    // versions of the next update.
                    versions[key] = Convert.ToInt64(written, System.Globalization.CultureInfo.InvariantCulture);
                }
                return (Conflict: false, Versions: versions);
            }, cancellation, commitWhen: r => !r.Conflict).ConfigureAwait(false);
            return outcome.Conflict
                ? BackendResult<UserDataUpdateResult>.Fail(BackendErrors.VersionConflict)
                : BackendResult<UserDataUpdateResult>.Ok(new UserDataUpdateResult(outcome.Versions));
        }).ConfigureAwait(false);
    }

    public async Task<BackendResult<IReadOnlyList<CatalogItemRecord>>> GetCatalogItemsAsync(string sessionTicket, string catalogVersion, CancellationToken cancellation = default)
    {
        // Uses the rule for free text, so an empty version is accepted. A version without rows
        // gives an empty list and no error.
        if (Limits.CheckText(catalogVersion, "catalogue version") is { } e) return BackendResult<IReadOnlyList<CatalogItemRecord>>.Fail(e);
        return await GuardAsync(async () =>
        {
            var session = await AuthenticateAsync(sessionTicket, cancellation).ConfigureAwait(false);
            if (session is null) return BackendResult<IReadOnlyList<CatalogItemRecord>>.Fail(BackendErrors.SessionInvalid);
            await using var c = await _dialect.OpenAsync(cancellation).ConfigureAwait(false);
            // Limited to the session's title and sorted by position, because SQL promises no row
            // order without ORDER BY.
            await using var command = Command(c, null,
                "SELECT item_id, display_name, item_class, custom_data FROM catalog_items WHERE title_id = @t AND catalog_version = @v ORDER BY position",
                ("t", session.Value.TitleId), ("v", catalogVersion));
            await using var reader = await command.ExecuteReaderAsync(cancellation).ConfigureAwait(false);
            var items = new List<CatalogItemRecord>();
            while (await reader.ReadAsync(cancellation).ConfigureAwait(false))
                items.Add(new CatalogItemRecord(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3)));
            return BackendResult<IReadOnlyList<CatalogItemRecord>>.Ok(items);
        }).ConfigureAwait(false);
    }

    // ---------------------------------------------------------------- the game's own copy of a server's records

    /// <summary>Notes the version a record has on <paramref name="server"/> (after a read or a write there).</summary>
    public Task NoteServerVersionAsync(string server, string key, long version, CancellationToken cancellation = default) =>
        InTransactionAsync((c, tx) => ExecuteAsync(c, tx, cancellation,
            "INSERT INTO remote_records (server, data_key, server_version, pending_value, written_at) VALUES (@s, @k, @v, NULL, @now) " +
            "ON CONFLICT (server, data_key) DO UPDATE SET server_version = excluded.server_version",
            ("s", server), ("k", key), ("v", version), ("now", Now)), cancellation);

    /// <summary>Keeps a value that could not be sent to <paramref name="server"/>; a later one of the same key replaces it.</summary>
    public Task PutPendingAsync(string server, string key, string value, CancellationToken cancellation = default) =>
        InTransactionAsync((c, tx) => ExecuteAsync(c, tx, cancellation,
            "INSERT INTO remote_records (server, data_key, server_version, pending_value, written_at) VALUES (@s, @k, 0, @v, @now) " +
            "ON CONFLICT (server, data_key) DO UPDATE SET pending_value = excluded.pending_value, written_at = excluded.written_at",
            ("s", server), ("k", key), ("v", value), ("now", Now)), cancellation);

    /// <summary>Every record noted for <paramref name="server"/>: its server version and the value waiting to be sent (or null).</summary>
    public async Task<IReadOnlyList<RemoteRecord>> ReadRemoteRecordsAsync(string server, CancellationToken cancellation = default)
    {
        await using var c = await _dialect.OpenAsync(cancellation).ConfigureAwait(false);
        await using var command = Command(c, null, "SELECT data_key, server_version, pending_value FROM remote_records WHERE server = @s ORDER BY data_key", ("s", server));
        await using var reader = await command.ExecuteReaderAsync(cancellation).ConfigureAwait(false);
        var result = new List<RemoteRecord>();
        // A version of 0 marks a row made by PutPendingAsync before a server version was noted.
        // Passed to UpdateUserDataAsync as the expected version, 0 would mean that the record must
        // not exist yet.
        while (await reader.ReadAsync(cancellation).ConfigureAwait(false))
            result.Add(new RemoteRecord(reader.GetString(0), reader.GetInt64(1), reader.IsDBNull(2) ? null : reader.GetString(2)));
        return result;
    }

    /// <summary>
    /// Forgets a waiting value once <paramref name="server"/> has it (or refused it for a newer one),
    /// unless a newer value replaced it meanwhile.
    /// </summary>
    public Task ClearPendingAsync(string server, string key, string sentValue, long serverVersion, CancellationToken cancellation = default) =>
        InTransactionAsync((c, tx) => ExecuteAsync(c, tx, cancellation,
            "UPDATE remote_records SET pending_value = NULL, server_version = @v WHERE server = @s AND data_key = @k AND pending_value = @sent",
            ("s", server), ("k", key), ("sent", sentValue), ("v", serverVersion)), cancellation);

    // ---------------------------------------------------------------- helpers

    private async Task<(string PlayerId, string TitleId)?> AuthenticateAsync(string? ticket, CancellationToken cancellation)
    {
        // Malformed, unknown and expired tickets all end as null, which the callers answer with
        // SessionInvalid. A ticket that cannot be genuine is dropped before a connection is
        // opened.
        if (!Secrets.LooksLikeToken(ticket)) return null;
        await using var c = await _dialect.OpenAsync(cancellation).ConfigureAwait(false);
        // Searches by the ticket's hash, since the table does not hold the ticket. The join adds
        // the player's title, so later queries can be limited to it without asking the caller.
        await using var command = Command(c, null,
            "SELECT s.player_id, p.title_id FROM sessions s JOIN players p ON p.player_id = s.player_id WHERE s.ticket_hash = @h AND s.expires_at > @now",
            ("h", Secrets.HashToken(ticket!)), ("now", Now));
        await using var reader = await command.ExecuteReaderAsync(cancellation).ConfigureAwait(false);
        if (!await reader.ReadAsync(cancellation).ConfigureAwait(false)) return null;
        return (reader.GetString(0), reader.GetString(1));
    }

    private async Task<SignInResult> NewSessionAsync(DbConnection c, DbTransaction tx, string player, bool created, CancellationToken cancellation)
    {
        var ticket = Secrets.NewToken();
        // Read once, so the clean-up and the new expiry work from the same instant.
        var now = Now;
        // With the default of seven days this adds 604,800,000 ms.
        var expires = now + (long)_options.SessionLifetime.TotalMilliseconds;
        // expired sessions go as new ones come, so the table does not grow without end
        await ExecuteAsync(c, tx, cancellation, "DELETE FROM sessions WHERE expires_at <= @now AND player_id = @p", ("now", now), ("p", player)).ConfigureAwait(false);
        // Added beside the player's other live sessions, so signing in on a second device does not
        // end the first. HashToken must be the same function here and in AuthenticateAsync, or no
        // ticket would be found.
        await ExecuteAsync(c, tx, cancellation, "INSERT INTO sessions (ticket_hash, player_id, expires_at) VALUES (@h, @p, @x)", ("h", Secrets.HashToken(ticket)), ("p", player), ("x", expires)).ConfigureAwait(false);
        return new SignInResult(player, ticket, DateTimeOffset.FromUnixTimeMilliseconds(expires), created);
    }

    private async Task<string> CreatePlayerAsync(DbConnection c, DbTransaction tx, string titleId, CancellationToken cancellation)
    {
        // Eight random bytes give 16 upper-case hex digits. Should an id come up twice, the
        // primary key makes the insert fail, so two accounts cannot share it.
        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
        await ExecuteAsync(c, tx, cancellation, "INSERT INTO players (player_id, title_id, created_at) VALUES (@p, @t, @now)", ("p", id), ("t", titleId), ("now", Now)).ConfigureAwait(false);
        return id;
    }

    /// <summary>
    /// The query selects the constant 1, so a row gives a value and a missing title gives null.
    /// </summary>
    private static async Task<bool> TitleExistsAsync(DbConnection c, DbTransaction? tx, string titleId, CancellationToken cancellation) =>
        await ScalarAsync(c, tx, cancellation, "SELECT 1 FROM titles WHERE title_id = @t", ("t", titleId)).ConfigureAwait(false) is not (null or DBNull);

    private static DbCommand KeyQuery(DbConnection c, string sqlStart, string owner, IReadOnlyList<string> keys)
    {
        // one parameter per key: the keys are bound, only their count shapes the statement
        var names = new string[keys.Count];
        for (var i = 0; i < names.Length; i++) names[i] = "@k" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var command = Command(c, null, sqlStart + "(" + string.Join(", ", names) + ")", ("owner", owner));
        for (var i = 0; i < names.Length; i++) AddParameter(command, names[i][1..], keys[i]);
        return command;
    }

    /// <summary>
    /// Runs work in a transaction and repeats it on a transient fault, up to four times in all. The
    /// delegate can therefore run more than once: it should keep its state in its own locals and do
    /// nothing outside the transaction that must not be repeated.
    /// </summary>
    private async Task<T> InTransactionAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellation, Func<T, bool>? commitWhen = null)
    {
        // Has no end condition: the loop is left by the return, or by an exception that the filter
        // below lets through.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                // Each attempt opens its own connection and transaction; both are disposed before
                // the catch body runs, so the wait below holds neither.
                await using var c = await _dialect.OpenAsync(cancellation).ConfigureAwait(false);
                await using var tx = await c.BeginTransactionAsync(cancellation).ConfigureAwait(false);
                var result = await work(c, tx).ConfigureAwait(false);
                // Without commitWhen the commit happens whatever the result says, even if it is a
                // failed BackendResult. Work that has written something and then wants it undone
                // must pass commitWhen or throw.
                if (commitWhen is null || commitWhen(result)) await tx.CommitAsync(cancellation).ConfigureAwait(false);
                else await tx.RollbackAsync(cancellation).ConfigureAwait(false);
                return result;
            }
            catch (Exception e) when (attempt < 4 && _dialect.IsTransient(e))
            {
                // Waits 10, 40 and 90 ms after the first three failures; the fourth is not caught
                // and goes to the caller.
                await Task.Delay(10 * attempt * attempt, cancellation).ConfigureAwait(false);
            }
        }
    }

    /// <summary>
    /// Lets a single ExecuteAsync call serve as the whole work; the row count is dropped because
    /// these callers return a plain Task.
    /// </summary>
    private Task InTransactionAsync(Func<DbConnection, DbTransaction, Task<int>> work, CancellationToken cancellation) =>
        InTransactionAsync<int>(work, cancellation);

    /// <summary>Turns a database fault into the backend's error answer (and tells <see cref="BackendStoreOptions.OnFault"/>).</summary>
    private async Task<BackendResult<T>> GuardAsync<T>(Func<Task<BackendResult<T>>> work)
    {
        try
        {
            return await work().ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // A cancelled request is not a database fault: it reaches the caller as an exception
            // and OnFault is not told.
            throw;
        }
        catch (Exception e) when (e is DbException or InvalidOperationException or TimeoutException)
        {
            // Called before the answer is returned, so an exception thrown by the handler would
            // replace that answer. Exception types outside the filter above are not reported here
            // and pass through.
            _options.OnFault?.Invoke(e);
            return BackendResult<T>.Fail(BackendErrors.Internal);
        }
    }

    /// <summary>
    /// Parameter names are given without "@", though the SQL uses it. A null tx leaves the command
    /// outside a transaction, as the plain reads do. The caller owns the command and disposes it.
    /// </summary>
    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        var command = c.CreateCommand();
        command.CommandText = sql;
        command.Transaction = tx;
        foreach (var (name, value) in parameters) AddParameter(command, name, value);
        return command;
    }

    private static void AddParameter(DbCommand command, string name, object value)
    {
        var p = command.CreateParameter();
        p.ParameterName = name;
        // A null is not converted to DBNull here, so values must be non-null; statements that
        // store NULL spell it out in their SQL.
        p.Value = value;
        command.Parameters.Add(p);
    }

    /// <summary>
    /// Returns the number of affected rows, by which the callers of ON CONFLICT DO NOTHING tell a
    /// new row (1) from an existing one (0).
    /// </summary>
    private static async Task<int> ExecuteAsync(DbConnection c, DbTransaction? tx, CancellationToken cancellation, string sql, params (string, object)[] parameters)
    {
        await using var command = Command(c, tx, sql, parameters);
        return await command.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
    }

    /// <summary>
    /// Gives null when there is no row and DBNull when the column is NULL, so callers that care
    /// test for both.
    /// </summary>
    private static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, CancellationToken cancellation, string sql, params (string, object)[] parameters)
    {
        await using var command = Command(c, tx, sql, parameters);
        return await command.ExecuteScalarAsync(cancellation).ConfigureAwait(false);
    }

    /// <summary>
    /// The cast folds a missing row and a NULL column into null. A column that is not text would
    /// also give null, so use it for text columns.
    /// </summary>
    private static async Task<string?> ScalarTextAsync(DbConnection c, DbTransaction? tx, CancellationToken cancellation, string sql, params (string, object)[] parameters) =>
        await ScalarAsync(c, tx, cancellation, sql, parameters).ConfigureAwait(false) as string;
}

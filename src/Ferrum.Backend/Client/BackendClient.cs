using Ferrum.Backend.Store;

namespace Ferrum.Backend.Client;

/// <summary>
/// The game's side of the backend: it keeps the signed-in session (title, player, ticket, the
/// version of each record read) and hands every answer to the game's main thread through
/// <c>post</c>, so game code never sees another thread.
/// <para>
/// With a server as the service and the game's own store beside it, the game plays on when the
/// server cannot be reached: it says so once, answers from its own store, keeps the writes made
/// meanwhile, and sends them when the server answers again (each based on the version the server
/// had, so the server keeps a newer record rather than silently taking an older one).
/// </para>
/// </summary>
public sealed class BackendClient
{
    /// <summary>How long an offline game waits before it asks the server again.</summary>
    public static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(20);

    private readonly IBackendService _service;
    private readonly Action<Action> _post;
    private readonly SqlBackendStore? _ownStore;
    private readonly string _serverName;
    private readonly Action<string> _notice;
    private readonly TimeProvider _clock;
    private readonly Dictionary<string, long> _versions = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim _gate = new(1, 1);
    private string? _ticket;
    private string? _ownTicket;
    private DeviceSignIn? _deviceSignIn;
    private bool _offline;
    private bool _toldOffline;
    private DateTimeOffset _lastTry;
    private int _inFlight;

    /// <param name="service">The embedded store, or the HTTP client of a server.</param>
    /// <param name="post">Runs an action on the game's main thread.</param>
    /// <param name="ownStore">With a server: the game's own store to play on while the server is away.</param>
    /// <param name="serverName">With a server: its name, for messages and to file the writes waiting for it.</param>
    /// <param name="notice">Told about conditions handled as designed (offline, back online).</param>
    /// <param name="clock">Where the time comes from (the system clock unless a test sets one).</param>
    public BackendClient(IBackendService service, Action<Action> post, SqlBackendStore? ownStore = null, string? serverName = null, Action<string>? notice = null, TimeProvider? clock = null)
    {
        _service = service;
        _post = post;
        _ownStore = ReferenceEquals(ownStore, service) ? null : ownStore;
        _serverName = serverName ?? "the backend server";
        _notice = notice ?? (static _ => { });
        _clock = clock ?? TimeProvider.System;
    }

    /// <summary>The backend's title for every later request (set by the sign-in actions).</summary>
    public string TitleId { get; set; } = "";

    /// <summary>The signed-in player, or null.</summary>
    public string? PlayerId { get; private set; }

    public bool IsSignedIn => _ticket is not null || _ownTicket is not null;

    /// <summary>True while the game plays on its own store because the server does not answer.</summary>
    public bool IsOffline => _offline;

    /// <summary>
    /// Sends a request and calls one of the two handlers on the main thread with its answer. The
    /// request itself runs off the main thread, so a slow disk or network never stalls a frame.
    /// </summary>
    public void Send<T>(Func<BackendClient, Task<BackendResult<T>>> request, Action<T> onSuccess, Action<string> onFailure)
    {
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(async () =>
        {
            BackendResult<T> answer;
            try
            {
                answer = await request(this).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                answer = BackendResult<T>.Fail($"{BackendErrors.Internal} ({e.GetType().Name})");
            }
            finally
            {
                Interlocked.Decrement(ref _inFlight);
            }
            _post(() =>
            {
                if (answer.Succeeded) onSuccess(answer.Value!);
                else onFailure(answer.Error ?? BackendErrors.Internal);
            });
        });
    }

    /// <summary>
    /// Waits until every request sent has been answered (at most <paramref name="timeout"/>), so a
    /// game that closes right after a match still has its profile written. False when time ran out.
    /// </summary>
    public bool WaitForPending(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (Volatile.Read(ref _inFlight) > 0)
        {
            if (DateTime.UtcNow >= deadline) return false;
            Thread.Sleep(5);
        }
        return true;
    }

    // ---------------------------------------------------------------- sign-in

    public Task<BackendResult<SignInResult>> SignInWithDeviceAsync(string deviceId, string deviceModel, string operatingSystem) =>
        LockedAsync(async () =>
        {
            var request = new DeviceSignIn(TitleId, deviceId, deviceModel, operatingSystem, CreateAccount: true);
            _deviceSignIn = request;
            var answer = await _service.SignInWithDeviceAsync(request).ConfigureAwait(false);
            if (answer.Outcome == BackendOutcome.Unreachable && _ownStore is not null)
            {
                GoOffline(answer.Error);
                return await SignInOwnStoreAsync(request).ConfigureAwait(false);
            }
            if (!answer.Succeeded) return answer;
            Signed(answer.Value!);
            _offline = false;
            if (_ownStore is not null)
            {
                // the own store keeps a copy of the profile for a later offline start
                await SignInOwnStoreAsync(request, keepPlayer: true).ConfigureAwait(false);
                await SendWaitingAsync().ConfigureAwait(false);
            }
            return answer;
        });

    /// <summary>E-mail sign-in; <paramref name="titleId"/> goes into this request only.</summary>
    public Task<BackendResult<SignInResult>> SignInWithEmailAsync(string titleId, string email, string password) =>
        LockedAsync(async () =>
        {
            var answer = await _service.SignInWithEmailAsync(new EmailSignIn(titleId, email, password)).ConfigureAwait(false);
            if (answer.Succeeded) Signed(answer.Value!);
            return answer;
        });

    public Task<BackendResult<SignInResult>> SignInWithPlatformAsync(string provider, string credential, bool createAccount) =>
        LockedAsync(async () =>
        {
            var answer = await _service.SignInWithPlatformAsync(new PlatformSignIn(TitleId, provider, credential, createAccount)).ConfigureAwait(false);
            if (answer.Succeeded) Signed(answer.Value!);
            return answer;
        });

    /// <summary>Adds an e-mail address and password to the signed-in account.</summary>
    public Task<BackendResult<bool>> AddEmailAsync(string email, string password) =>
        LockedAsync(() => _service.AddEmailAsync(_ticket ?? "", email, password));

    public Task<BackendResult<string>> GetRealtimeTokenAsync(string applicationId) =>
        LockedAsync(async () =>
        {
            await ReconnectIfDueAsync().ConfigureAwait(false);
            // realtime play needs the server; the own store's tokens would be of no use to anyone
            if (_offline) return BackendResult<string>.Fail($"{_serverName} cannot be reached; realtime play needs it");
            return await _service.GetRealtimeTokenAsync(_ticket ?? "", applicationId).ConfigureAwait(false);
        });

    // ---------------------------------------------------------------- data

    public Task<BackendResult<IReadOnlyDictionary<string, string>>> GetTitleDataAsync(IReadOnlyList<string> keys) =>
        LockedAsync(async () =>
        {
            await ReconnectIfDueAsync().ConfigureAwait(false);
            if (!_offline)
            {
                var answer = await _service.GetTitleDataAsync(_ticket ?? "", keys).ConfigureAwait(false);
                if (!Unreachable(answer)) return answer;
                GoOffline(answer.Error);
            }
            return await _ownStore!.GetTitleDataAsync(_ownTicket ?? "", keys).ConfigureAwait(false);
        });

    /// <summary>The player's records under <paramref name="keys"/> (value only; the versions are kept for the next write).</summary>
    public Task<BackendResult<IReadOnlyDictionary<string, string>>> GetUserDataAsync(IReadOnlyList<string> keys) =>
        LockedAsync(async () =>
        {
            await ReconnectIfDueAsync().ConfigureAwait(false);
            if (!_offline)
            {
                var answer = await _service.GetUserDataAsync(_ticket ?? "", keys).ConfigureAwait(false);
                if (answer.Succeeded)
                {
                    foreach (var (key, record) in answer.Value!) _versions[key] = record.Version;
                    await KeepCopyAsync(answer.Value).ConfigureAwait(false);
                    return BackendResult<IReadOnlyDictionary<string, string>>.Ok(ValuesOf(answer.Value));
                }
                if (!Unreachable(answer)) return answer.As<IReadOnlyDictionary<string, string>>();
                GoOffline(answer.Error);
            }
            var own = await _ownStore!.GetUserDataAsync(_ownTicket ?? "", keys).ConfigureAwait(false);
            return own.Succeeded ? BackendResult<IReadOnlyDictionary<string, string>>.Ok(ValuesOf(own.Value!)) : own.As<IReadOnlyDictionary<string, string>>();
        });

    /// <summary>
    /// Stores the entries for the signed-in player. A record read before is written only over the
    /// version that was read; offline, the entries are kept and sent later, and the answer is success.
    /// </summary>
    public Task<BackendResult<bool>> UpdateUserDataAsync(IReadOnlyDictionary<string, string> data) =>
        LockedAsync(async () =>
        {
            await ReconnectIfDueAsync().ConfigureAwait(false);
            if (!_offline)
            {
                var expected = new Dictionary<string, long>(StringComparer.Ordinal);
                foreach (var key in data.Keys)
                {
                    if (_versions.TryGetValue(key, out var v)) expected[key] = v;
                }
                var answer = await _service.UpdateUserDataAsync(_ticket ?? "", new UserDataUpdate(data, expected)).ConfigureAwait(false);
                if (answer.Succeeded)
                {
                    foreach (var (key, version) in answer.Value!.Versions) _versions[key] = version;
                    await KeepCopyAsync(data, answer.Value.Versions).ConfigureAwait(false);
                    return BackendResult<bool>.Ok(true);
                }
                if (!Unreachable(answer)) return answer.As<bool>();
                GoOffline(answer.Error);
            }
            var own = await _ownStore!.UpdateUserDataAsync(_ownTicket ?? "", new UserDataUpdate(data)).ConfigureAwait(false);
            if (!own.Succeeded) return own.As<bool>();
            foreach (var (key, value) in data) await _ownStore.PutPendingAsync(_serverName, key, value).ConfigureAwait(false);
            return BackendResult<bool>.Ok(true);
        });

    public Task<BackendResult<IReadOnlyList<CatalogItemRecord>>> GetCatalogItemsAsync(string catalogVersion) =>
        LockedAsync(async () =>
        {
            await ReconnectIfDueAsync().ConfigureAwait(false);
            if (!_offline)
            {
                var answer = await _service.GetCatalogItemsAsync(_ticket ?? "", catalogVersion).ConfigureAwait(false);
                if (!Unreachable(answer)) return answer;
                GoOffline(answer.Error);
            }
            return await _ownStore!.GetCatalogItemsAsync(_ownTicket ?? "", catalogVersion).ConfigureAwait(false);
        });

    /// <summary>Sends what was written while offline, when the server answers again (no wait for the retry interval).</summary>
    public Task<bool> TrySendWaitingAsync() =>
        LockedAsync(async () =>
        {
            _lastTry = DateTimeOffset.MinValue;
            await ReconnectIfDueAsync().ConfigureAwait(false);
            return !_offline;
        });

    // ---------------------------------------------------------------- offline play

    private bool Unreachable<T>(BackendResult<T> answer) => answer.Outcome == BackendOutcome.Unreachable && _ownStore is not null;

    private void GoOffline(string? why)
    {
        _offline = true;
        _lastTry = _clock.GetUtcNow();
        if (_toldOffline) return;
        _toldOffline = true;
        // the HTTP client's own text already names the server and says it cannot be reached
        var unreachable = why is not null && why.Contains(_serverName, StringComparison.Ordinal) ? why : $"{_serverName} cannot be reached ({why})";
        _notice($"{unreachable}; playing offline on this computer's store, results are sent when it answers again");
    }

    private async Task ReconnectIfDueAsync()
    {
        if (!_offline || _deviceSignIn is null || _ownStore is null) return;
        var now = _clock.GetUtcNow();
        if (now - _lastTry < RetryInterval) return;
        _lastTry = now;
        var answer = await _service.SignInWithDeviceAsync(_deviceSignIn).ConfigureAwait(false);
        if (!answer.Succeeded) return;
        Signed(answer.Value!);
        _offline = false;
        _toldOffline = false;
        // what the game holds now grew from the server versions last seen, not from whatever the server has
        foreach (var record in await _ownStore.ReadRemoteRecordsAsync(_serverName).ConfigureAwait(false)) _versions[record.Key] = record.ServerVersion;
        _notice($"{_serverName} answers again; sending what was played offline");
        await SendWaitingAsync().ConfigureAwait(false);
    }

    private async Task SendWaitingAsync()
    {
        foreach (var record in await _ownStore!.ReadRemoteRecordsAsync(_serverName).ConfigureAwait(false))
        {
            if (record.PendingValue is not { } value) continue;
            var update = new UserDataUpdate(
                new Dictionary<string, string>(StringComparer.Ordinal) { [record.Key] = value },
                new Dictionary<string, long>(StringComparer.Ordinal) { [record.Key] = record.ServerVersion });
            var answer = await _service.UpdateUserDataAsync(_ticket ?? "", update).ConfigureAwait(false);
            if (answer.Outcome == BackendOutcome.Unreachable)
            {
                GoOffline(answer.Error);
                return;
            }
            if (answer.Succeeded)
            {
                var version = answer.Value!.Versions[record.Key];
                _versions[record.Key] = version;
                await _ownStore.ClearPendingAsync(_serverName, record.Key, value, version).ConfigureAwait(false);
                continue;
            }
            // the server has a record newer than the one this offline copy grew from: it keeps its
            // own, and the offline copy stays in this computer's store
            _notice($"{_serverName} keeps its newer '{record.Key}' ({answer.Error}); the copy played offline stays on this computer");
            // later writes of this key are refused too until the game reads the server's record
            _versions[record.Key] = record.ServerVersion;
            await _ownStore.ClearPendingAsync(_serverName, record.Key, value, record.ServerVersion).ConfigureAwait(false);
        }
    }

    private async Task<BackendResult<SignInResult>> SignInOwnStoreAsync(DeviceSignIn request, bool keepPlayer = false)
    {
        var own = await _ownStore!.SignInWithDeviceAsync(request).ConfigureAwait(false);
        if (!own.Succeeded) return own;
        _ownTicket = own.Value!.SessionTicket;
        if (!keepPlayer)
        {
            PlayerId = own.Value.PlayerId;
            _ticket = null;
        }
        return own;
    }

    private async Task KeepCopyAsync(IReadOnlyDictionary<string, UserDataRecord> records)
    {
        if (_ownStore is null || _ownTicket is null || records.Count == 0) return;
        var values = ValuesOf(records);
        var versions = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var (key, record) in records) versions[key] = record.Version;
        await KeepCopyAsync(values, versions).ConfigureAwait(false);
    }

    private async Task KeepCopyAsync(IReadOnlyDictionary<string, string> values, IReadOnlyDictionary<string, long> versions)
    {
        if (_ownStore is null || _ownTicket is null) return;
        await _ownStore.UpdateUserDataAsync(_ownTicket, new UserDataUpdate(values)).ConfigureAwait(false);
        foreach (var (key, version) in versions) await _ownStore.NoteServerVersionAsync(_serverName, key, version).ConfigureAwait(false);
    }

    private void Signed(SignInResult result)
    {
        _ticket = result.SessionTicket;
        PlayerId = result.PlayerId;
        _versions.Clear();
    }

    private static Dictionary<string, string> ValuesOf(IReadOnlyDictionary<string, UserDataRecord> records)
    {
        var values = new Dictionary<string, string>(records.Count, StringComparer.Ordinal);
        foreach (var (key, record) in records) values[key] = record.Value;
        return values;
    }

    // one request at a time: the session's state changes only between requests
    private async Task<T> LockedAsync<T>(Func<Task<T>> work)
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            return await work().ConfigureAwait(false);
        }
        finally
        {
            _gate.Release();
        }
    }
}

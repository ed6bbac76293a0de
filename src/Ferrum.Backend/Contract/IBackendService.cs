namespace Ferrum.Backend;

/// <summary>
/// The game backend service: sign-in, the realtime token, title data, per-player data and the
/// item catalogue. Three implementations answer it: the embedded SQLite store, the same store on
/// PostgreSQL inside the server, and the HTTP client that talks to that server. Requests after
/// sign-in carry the session ticket the sign-in returned. No method throws for bad input or a
/// refused request; every answer is success or an error text.
/// </summary>
public interface IBackendService
{
    /// <summary>Signs in with a device identifier, creating the account when none exists and <see cref="DeviceSignIn.CreateAccount"/> is set.</summary>
    Task<BackendResult<SignInResult>> SignInWithDeviceAsync(DeviceSignIn request, CancellationToken cancellation = default);

    /// <summary>Signs in with an e-mail address and password that an account added earlier.</summary>
    Task<BackendResult<SignInResult>> SignInWithEmailAsync(EmailSignIn request, CancellationToken cancellation = default);

    /// <summary>Signs in with a platform account (Game Center player, Google access token), once the backend has verified it.</summary>
    Task<BackendResult<SignInResult>> SignInWithPlatformAsync(PlatformSignIn request, CancellationToken cancellation = default);

    /// <summary>Adds an e-mail address and password to the signed-in account, so it can sign in with them elsewhere.</summary>
    Task<BackendResult<bool>> AddEmailAsync(string sessionTicket, string email, string password, CancellationToken cancellation = default);

    /// <summary>A token with which the signed-in player may join the realtime networking application.</summary>
    Task<BackendResult<string>> GetRealtimeTokenAsync(string sessionTicket, string applicationId, CancellationToken cancellation = default);

    /// <summary>The title-wide data stored under the keys asked for; keys with no value are left out.</summary>
    Task<BackendResult<IReadOnlyDictionary<string, string>>> GetTitleDataAsync(string sessionTicket, IReadOnlyList<string> keys, CancellationToken cancellation = default);

    /// <summary>The signed-in player's data stored under the keys asked for; keys with no value are left out.</summary>
    Task<BackendResult<IReadOnlyDictionary<string, UserDataRecord>>> GetUserDataAsync(string sessionTicket, IReadOnlyList<string> keys, CancellationToken cancellation = default);

    /// <summary>
    /// Stores key → value entries of the signed-in player's data, all or none. An entry with an
    /// expected version is written only while the stored record still has that version (0: no
    /// record yet), so an older copy never overwrites a newer one.
    /// </summary>
    Task<BackendResult<UserDataUpdateResult>> UpdateUserDataAsync(string sessionTicket, UserDataUpdate update, CancellationToken cancellation = default);

    /// <summary>The items of one catalogue version in catalogue order; an unknown version is an empty catalogue.</summary>
    Task<BackendResult<IReadOnlyList<CatalogItemRecord>>> GetCatalogItemsAsync(string sessionTicket, string catalogVersion, CancellationToken cancellation = default);
}

/// <summary>Sign-in with a device identifier (made once by the game and kept on the device).</summary>
public sealed record DeviceSignIn(string TitleId, string DeviceId, string DeviceModel, string OperatingSystem, bool CreateAccount = true);

/// <summary>Sign-in with an e-mail address and a password.</summary>
public sealed record EmailSignIn(string TitleId, string Email, string Password)
{
    // the password never reaches a log through a record's printout
    public override string ToString() => $"EmailSignIn {{ TitleId = {TitleId}, Email = {Email} }}";
}

/// <summary>Sign-in with a platform account: a provider name (<see cref="PlatformProviders"/>) and its credential.</summary>
public sealed record PlatformSignIn(string TitleId, string Provider, string Credential, bool CreateAccount)
{
    public override string ToString() => $"PlatformSignIn {{ TitleId = {TitleId}, Provider = {Provider}, CreateAccount = {CreateAccount} }}";
}

/// <summary>The platform account kinds the sign-in knows.</summary>
public static class PlatformProviders
{
    /// <summary>A Google account, proven by an access token.</summary>
    public const string Google = "google";

    /// <summary>A Game Center player, named by its player identifier.</summary>
    public const string GameCenter = "game_center";
}

/// <summary>A signed-in session: the player, the ticket later requests carry, and when it ends.</summary>
public sealed record SignInResult(string PlayerId, string SessionTicket, DateTimeOffset ExpiresAt, bool NewlyCreated)
{
    public override string ToString() => $"SignInResult {{ PlayerId = {PlayerId}, NewlyCreated = {NewlyCreated} }}";
}

/// <summary>One record of a player's data: its value and how many times it has been written.</summary>
public sealed record UserDataRecord(string Value, long Version);

/// <summary>One item of the catalogue: id, display name, item class and custom data text.</summary>
public sealed record CatalogItemRecord(string ItemId, string DisplayName, string ItemClass, string CustomData);

/// <summary>Entries to store, and for some of them the version the writer last saw.</summary>
public sealed record UserDataUpdate(IReadOnlyDictionary<string, string> Data, IReadOnlyDictionary<string, long>? ExpectedVersions = null);

/// <summary>The version each written record has now.</summary>
public sealed record UserDataUpdateResult(IReadOnlyDictionary<string, long> Versions);

/// <summary>
/// Proves who owns a platform credential. A backend without one refuses platform sign-in rather
/// than trusting a credential it cannot check.
/// </summary>
public interface IPlatformAccountVerifier
{
    /// <summary>The provider's account id for <paramref name="credential"/>, or an error text.</summary>
    Task<BackendResult<string>> VerifyAsync(string provider, string credential, CancellationToken cancellation);
}

/*
 * Sends the backend's requests as JSON through one HttpClient and turns what comes back into
 * BackendResult values. The contract methods build a body type, pass it to PostAsync with a route
 * and, after sign-in, the session ticket, then convert the wire answer into the contract's own
 * types. PostAsync decides between success, a refusal by the server and no answer, so its callers
 * test Succeeded before they touch Value. The ticket comes in with the call; the object keeps no
 * session between calls.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Ferrum.Backend.Http;

/// <summary>
/// The backend contract over HTTP, against the game's server. A server that does not answer (no
/// connection, a timeout, a gateway error, an unreadable answer) gives
/// <see cref="BackendOutcome.Unreachable"/>, so the game can play on without it; an error the
/// server answered with is passed on as its text.
/// </summary>
public sealed class HttpBackendClient : IBackendService, IDisposable
{
    /// <summary>
    /// Must have a BaseAddress, because the routes are sent as relative addresses; HttpClient
    /// throws InvalidOperationException without one, and PostAsync does not catch that.
    /// </summary>
    private readonly HttpClient _http;
    private readonly bool _ownsClient;

    /// <param name="baseAddress">The server, e.g. http://localhost:5080/.</param>
    /// <param name="timeout">How long one request may take before it counts as failed.</param>
    public HttpBackendClient(Uri baseAddress, TimeSpan? timeout = null)
        : this(new HttpClient { BaseAddress = baseAddress, Timeout = timeout ?? TimeSpan.FromSeconds(10) }, ownsClient: true)
    {
    }

    /// <summary>Uses a client made elsewhere (tests hand in the test server's).</summary>
    public HttpBackendClient(HttpClient http, bool ownsClient = false)
    {
        _http = http;
        _ownsClient = ownsClient;
    }

    /// <summary>Where the server is (for messages).</summary>
    public string ServerName => _http.BaseAddress?.GetLeftPart(UriPartial.Authority) ?? "the backend server";

    /// <summary>
    /// Passes null for the ticket, as the other two sign-ins do: there is no session yet, so no
    /// Authorization header is sent.
    /// </summary>
    public async Task<BackendResult<SignInResult>> SignInWithDeviceAsync(DeviceSignIn request, CancellationToken cancellation = default) =>
        ToSignIn(await PostAsync<SignInAnswer>(BackendRoutes.SignInWithDevice, null, new DeviceSignInBody
        {
            TitleId = request.TitleId,
            DeviceId = request.DeviceId,
            DeviceModel = request.DeviceModel,
            OperatingSystem = request.OperatingSystem,
            CreateAccount = request.CreateAccount,
        }, cancellation).ConfigureAwait(false));

    public async Task<BackendResult<SignInResult>> SignInWithEmailAsync(EmailSignIn request, CancellationToken cancellation = default) =>
        ToSignIn(await PostAsync<SignInAnswer>(BackendRoutes.SignInWithEmail, null, new EmailSignInBody
        {
            TitleId = request.TitleId,
            Email = request.Email,
            Password = request.Password,
        }, cancellation).ConfigureAwait(false));

    public async Task<BackendResult<SignInResult>> SignInWithPlatformAsync(PlatformSignIn request, CancellationToken cancellation = default) =>
        ToSignIn(await PostAsync<SignInAnswer>(BackendRoutes.SignInWithPlatform, null, new PlatformSignInBody
        {
            TitleId = request.TitleId,
            Provider = request.Provider,
            Credential = request.Credential,
            CreateAccount = request.CreateAccount,
        }, cancellation).ConfigureAwait(false));

    public async Task<BackendResult<bool>> AddEmailAsync(string sessionTicket, string email, string password, CancellationToken cancellation = default)
    {
        // The Ok flag in the body is not looked at; a success status with a readable body is what
        // counts as done.
        var answer = await PostAsync<OkAnswer>(BackendRoutes.AddEmail, sessionTicket, new AddEmailBody { Email = email, Password = password }, cancellation).ConfigureAwait(false);
        return answer.Succeeded ? BackendResult<bool>.Ok(true) : answer.As<bool>();
    }

    public async Task<BackendResult<string>> GetRealtimeTokenAsync(string sessionTicket, string applicationId, CancellationToken cancellation = default)
    {
        var answer = await PostAsync<TokenAnswer>(BackendRoutes.RealtimeToken, sessionTicket, new RealtimeTokenBody { ApplicationId = applicationId }, cancellation).ConfigureAwait(false);
        // Value is non-null once Succeeded is true, since PostAsync turns a null body into
        // NoAnswer. As carries the failure over to the other result type.
        return answer.Succeeded ? BackendResult<string>.Ok(answer.Value!.Token) : answer.As<string>();
    }

    public async Task<BackendResult<IReadOnlyDictionary<string, string>>> GetTitleDataAsync(string sessionTicket, IReadOnlyList<string> keys, CancellationToken cancellation = default)
    {
        var answer = await PostAsync<TitleDataAnswer>(BackendRoutes.TitleData, sessionTicket, new KeysBody { Keys = [.. keys] }, cancellation).ConfigureAwait(false);
        return answer.Succeeded ? BackendResult<IReadOnlyDictionary<string, string>>.Ok(answer.Value!.Data) : answer.As<IReadOnlyDictionary<string, string>>();
    }

    public async Task<BackendResult<IReadOnlyDictionary<string, UserDataRecord>>> GetUserDataAsync(string sessionTicket, IReadOnlyList<string> keys, CancellationToken cancellation = default)
    {
        var answer = await PostAsync<UserDataAnswer>(BackendRoutes.UserData, sessionTicket, new KeysBody { Keys = [.. keys] }, cancellation).ConfigureAwait(false);
        if (!answer.Succeeded) return answer.As<IReadOnlyDictionary<string, UserDataRecord>>();
        // Rebuilt because the wire record and the contract's record are different types. Keys
        // compare by exact characters, and a key the server left out is simply absent here.
        var result = new Dictionary<string, UserDataRecord>(StringComparer.Ordinal);
        foreach (var (key, record) in answer.Value!.Data) result[key] = new UserDataRecord(record.Value, record.Version);
        return BackendResult<IReadOnlyDictionary<string, UserDataRecord>>.Ok(result);
    }

    public async Task<BackendResult<UserDataUpdateResult>> UpdateUserDataAsync(string sessionTicket, UserDataUpdate update, CancellationToken cancellation = default)
    {
        // Copies the caller's dictionaries into the concrete types the body needs. A null
        // ExpectedVersions stays null, which asks for a write without version checks; an empty
        // dictionary has the same effect, as no key is found in it.
        var body = new UpdateUserDataBody
        {
            Data = new Dictionary<string, string>(update.Data, StringComparer.Ordinal),
            ExpectedVersions = update.ExpectedVersions is null ? null : new Dictionary<string, long>(update.ExpectedVersions, StringComparer.Ordinal),
        };
        var answer = await PostAsync<UpdateAnswer>(BackendRoutes.UpdateUserData, sessionTicket, body, cancellation).ConfigureAwait(false);
        return answer.Succeeded ? BackendResult<UserDataUpdateResult>.Ok(new UserDataUpdateResult(answer.Value!.Versions)) : answer.As<UserDataUpdateResult>();
    }

    public async Task<BackendResult<IReadOnlyList<CatalogItemRecord>>> GetCatalogItemsAsync(string sessionTicket, string catalogVersion, CancellationToken cancellation = default)
    {
        var answer = await PostAsync<CatalogAnswer>(BackendRoutes.CatalogItems, sessionTicket, new CatalogBody { CatalogVersion = catalogVersion }, cancellation).ConfigureAwait(false);
        if (!answer.Succeeded) return answer.As<IReadOnlyList<CatalogItemRecord>>();
        // Sized from the answer and filled in its order, so the server's catalogue order reaches
        // the caller.
        var items = new List<CatalogItemRecord>(answer.Value!.Items.Count);
        foreach (var i in answer.Value.Items) items.Add(new CatalogItemRecord(i.ItemId, i.DisplayName, i.ItemClass, i.CustomData));
        return BackendResult<IReadOnlyList<CatalogItemRecord>>.Ok(items);
    }

    /// <summary>True when the server says it can serve (its database answers).</summary>
    public async Task<bool> IsReadyAsync(CancellationToken cancellation = default)
    {
        try
        {
            // A plain GET outside PostAsync: the status alone decides and the body is not read.
            using var response = await _http.GetAsync(BackendRoutes.Ready.TrimStart('/'), cancellation).ConfigureAwait(false);
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // A timeout counts as not ready, and so does a cancel by the caller, who gets false
            // here and not an exception as from PostAsync.
            return false;
        }
    }

    private static BackendResult<SignInResult> ToSignIn(BackendResult<SignInAnswer> answer)
    {
        if (!answer.Succeeded) return answer.As<SignInResult>();
        var a = answer.Value!;
        // ExpiresAt travels as Unix milliseconds, so 1000 becomes 1970-01-01 00:00:01 UTC.
        return BackendResult<SignInResult>.Ok(new SignInResult(a.PlayerId, a.SessionTicket, DateTimeOffset.FromUnixTimeMilliseconds(a.ExpiresAt), a.NewlyCreated));
    }

    private async Task<BackendResult<T>> PostAsync<T>(string route, string? ticket, object body, CancellationToken cancellation) where T : class
    {
        try
        {
            // Without its leading slash the route is resolved below the base address: "v1/catalog"
            // on a base ending in "/game/" gives "/game/v1/catalog", where "/v1/catalog" would
            // drop "/game". The body is declared as object, so its runtime type is passed to the
            // serializer.
            using var request = new HttpRequestMessage(HttpMethod.Post, route.TrimStart('/'))
            {
                Content = JsonContent.Create(body, body.GetType(), options: Wire.Options),
            };
            if (ticket is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
            using var response = await _http.SendAsync(request, cancellation).ConfigureAwait(false);
            // Tested before the body is read: 502, 503 and 504 mean no answer even when they carry
            // an error text, so the game can go on without the server.
            if (response.StatusCode is HttpStatusCode.BadGateway or HttpStatusCode.ServiceUnavailable or HttpStatusCode.GatewayTimeout)
                return BackendResult<T>.NoAnswer($"{ServerName} is not serving ({(int)response.StatusCode})");
            if (response.IsSuccessStatusCode)
            {
                var value = await response.Content.ReadFromJsonAsync<T>(Wire.Options, cancellation).ConfigureAwait(false);
                // The JSON text "null" is readable but gives no object, so it is kept out of Ok.
                return value is null ? BackendResult<T>.NoAnswer($"{ServerName} gave an empty answer") : BackendResult<T>.Ok(value);
            }
            // Stays null when the error body is not the expected JSON. The inner catch then lets
            // the status be reported: an HTML 404 page becomes "answered 404 without an
            // explanation", not a complaint about the parser.
            ErrorAnswer? error = null;
            try
            {
                error = await response.Content.ReadFromJsonAsync<ErrorAnswer>(Wire.Options, cancellation).ConfigureAwait(false);
            }
            catch (JsonException)
            {
            }
            // A text from the server means it was reached and refused, hence Fail; without one the
            // answer counts as NoAnswer.
            return string.IsNullOrEmpty(error?.Error)
                ? BackendResult<T>.NoAnswer($"{ServerName} answered {(int)response.StatusCode} without an explanation")
                : BackendResult<T>.Fail(error.Error);
        }
        catch (HttpRequestException e)
        {
            return BackendResult<T>.NoAnswer($"{ServerName} cannot be reached ({e.Message})");
        }
        catch (TaskCanceledException) when (!cancellation.IsCancellationRequested)
        {
            // HttpClient reports its own timeout as TaskCanceledException too. The filter lets a
            // cancel by the caller pass through as an exception and turns just the timeout into a
            // result.
            return BackendResult<T>.NoAnswer($"{ServerName} did not answer in time");
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            return BackendResult<T>.NoAnswer($"{ServerName} gave an answer that cannot be read ({e.Message})");
        }
    }

    public void Dispose()
    {
        // A client handed in from elsewhere stays usable for its owner unless ownership was given
        // with it.
        if (_ownsClient) _http.Dispose();
    }
}

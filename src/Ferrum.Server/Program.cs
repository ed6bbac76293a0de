/*
 * Builds and runs the backend's web server, then declares its routes. The top-level code layers
 * configuration, registers the settings, store host and limiters, and puts error handling and rate
 * limiting in front of the routes. Routes.Post gives the store-backed POST routes one shared path:
 * read the body, count the attempt against its account, find the ticket, wait for the store, call
 * it and turn the result into JSON. Sign-ins pass two limits, one per client address in the
 * middleware and one per account in AccountLimiter, which needs the parsed body for its key.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading.RateLimiting;
using Ferrum.Backend;
using Ferrum.Backend.Http;
using Ferrum.Backend.Security;
using Ferrum.Backend.Store;
using Ferrum.Server;

// The game's backend as a server: one route per request, JSON bodies, bearer session tickets.
// its settings file sits beside the program, wherever it is started from
var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
// Added after the default sources, so these switches win over the settings file and the
// environment. For example, "--sqlite game.db" sets Backend:SqlitePath, which ends up in
// ServerSettings.SqlitePath.
builder.Configuration.AddCommandLine(args, new Dictionary<string, string>
{
    ["--store"] = "Backend:Store",
    ["--sqlite"] = "Backend:SqlitePath",
    ["--title-id"] = "Backend:Seed:TitleId",
    ["--content-version"] = "Backend:Seed:ContentVersion",
    ["--seed-config"] = "Backend:Seed:TitleData:config",
    ["--seed-catalog"] = "Backend:Seed:Catalog",
});
builder.Logging.ClearProviders();
builder.Logging.AddJsonConsole(o => o.IncludeScopes = false);
// settings are read when the services are made, so hosts that add configuration late (tests) are heard
builder.Services.AddSingleton(sp =>
{
    var configuration = sp.GetRequiredService<IConfiguration>();
    // Get returns null when the section is absent; the server then runs on the defaults written in
    // ServerSettings.
    var settings = configuration.GetSection("Backend").Get<ServerSettings>() ?? new ServerSettings();
    return settings;
});
builder.Services.AddSingleton<StoreHost>();
// Hands the host the same singleton that the routes receive. Registering the type directly as a
// hosted service would make a second StoreHost, and the store would be opened twice.
builder.Services.AddHostedService(sp => sp.GetRequiredService<StoreHost>());
builder.Services.AddSingleton(sp => new AccountLimiter(sp.GetRequiredService<ServerSettings>().SignInsPerAccountPerMinute));
// Taking ServerSettings as a dependency delays this until the options are built, so it sees the
// same late configuration as the other services.
builder.Services.AddOptions<Microsoft.AspNetCore.Server.Kestrel.Core.KestrelServerOptions>().Configure<ServerSettings>((k, settings) =>
{
    // This cap covers every route, crash reports included. Exceeding it makes the body read throw,
    // which both body readers turn into a 413 answer.
    k.Limits.MaxRequestBodySize = settings.MaxBodyBytes;
    k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
    k.AddServerHeader = false;
});
builder.Services.AddRateLimiter(o =>
{
    o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
    // The middleware alone would send a bare 429; this adds the JSON error body that the other
    // refusals carry.
    o.OnRejected = (context, cancellation) => new ValueTask(Routes.WriteErrorAsync(context.HttpContext, StatusCodes.Status429TooManyRequests, BackendErrors.TooManyAttempts));
    // One fixed window per client address, shared by the sign-in routes together because they use
    // the same policy. Connections without a remote address fall into the single "unknown" window.
    // With no queue, a request over the limit is refused at once rather than held.
    o.AddPolicy(Routes.SignInPolicy, context => RateLimitPartition.GetFixedWindowLimiter(
        context.Connection.RemoteIpAddress?.ToString() ?? "unknown",
        _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = context.RequestServices.GetRequiredService<ServerSettings>().SignInsPerClientPerMinute,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        }));
    // Counted under its own policy name, so crash reports and sign-ins from one address do not use
    // up each other's permits.
    o.AddPolicy(CrashReportRoute.Policy, context => RateLimitPartition.GetFixedWindowLimiter(
        context.Connection.RemoteIpAddress?.ToString() ?? "unknown",
        _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = context.RequestServices.GetRequiredService<ServerSettings>().CrashReportsPerClientPerHour,
            Window = TimeSpan.FromHours(1),
            QueueLimit = 0,
        }));
});

var app = builder.Build();
// Placed before the rate limiter and the routes so that it catches exceptions from both. The
// client gets only the general internal error, not the exception's text.
app.UseExceptionHandler(handler => handler.Run(context => Routes.WriteErrorAsync(context, StatusCodes.Status500InternalServerError, BackendErrors.Internal)));
app.UseRateLimiter();
Routes.Map(app);
app.Run();

/// <summary>The server program (named so tests can host it).</summary>
public partial class Program;

namespace Ferrum.Server
{
    /// <summary>The routes: each reads its body strictly, calls the store, and answers JSON.</summary>
    internal static class Routes
    {
        public const string SignInPolicy = "sign-in";

        public static void Map(WebApplication app)
        {
            app.MapGet(BackendRoutes.Health, () => Results.Json(new { status = "alive" }));
            // Readiness differs from health: it needs an open store and a database that answers
            // now, so it can fall back to 503 after having been ready.
            app.MapGet(BackendRoutes.Ready, async (StoreHost host, CancellationToken cancellation) =>
            {
                if (host.Store is not { } store) return Results.Json(new { status = "starting" }, statusCode: StatusCodes.Status503ServiceUnavailable);
                try
                {
                    // The version itself is not used; the query only proves that the database
                    // responds.
                    await store.SchemaVersionAsync(cancellation);
                    return Results.Json(new { status = "ready", store = store.Dialect.Name });
                }
                catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
                {
                    return Results.Json(new { status = "database unreachable" }, statusCode: StatusCodes.Status503ServiceUnavailable);
                }
            });

            app.MapPost(BackendRoutes.CrashReports, CrashReportRoute.ReceiveAsync).RequireRateLimiting(CrashReportRoute.Policy);

            // The account function builds the limiter's key from the body. The "device:", "email:"
            // and "platform:" prefixes keep the three kinds of sign-in in separate counts, and the
            // title id separates titles.
            Post<DeviceSignInBody, SignInResult>(app, BackendRoutes.SignInWithDevice, signIn: true,
                account: b => "device:" + b.TitleId + ":" + b.DeviceId,
                (s, _, b, c) => s.SignInWithDeviceAsync(new DeviceSignIn(b.TitleId!, b.DeviceId!, b.DeviceModel!, b.OperatingSystem!, b.CreateAccount), c),
                SignInAnswerOf);
            // Spellings of an address that normalize to the same text share one count. Text that
            // is not a valid address is counted as it was sent.
            Post<EmailSignInBody, SignInResult>(app, BackendRoutes.SignInWithEmail, signIn: true,
                account: b => "email:" + b.TitleId + ":" + (EmailAddress.TryNormalize(b.Email, out var e) ? e : b.Email),
                (s, _, b, c) => s.SignInWithEmailAsync(new EmailSignIn(b.TitleId!, b.Email!, b.Password!), c),
                SignInAnswerOf);
            // Hashing gives a key part of 64 hex digits whatever the credential's length, and
            // keeps the credential itself out of the limiter's keys.
            Post<PlatformSignInBody, SignInResult>(app, BackendRoutes.SignInWithPlatform, signIn: true,
                account: b => "platform:" + b.TitleId + ":" + b.Provider + ":" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(b.Credential ?? ""))),
                (s, _, b, c) => s.SignInWithPlatformAsync(new PlatformSignIn(b.TitleId!, b.Provider!, b.Credential!, b.CreateAccount), c),
                SignInAnswerOf);
            // From here on the routes need a session: they pass no account function, and the store
            // receives the bearer ticket as its second argument, t. Success carries nothing worth
            // returning, so the bool is dropped for a plain OkAnswer.
            Post<AddEmailBody, bool>(app, BackendRoutes.AddEmail, signIn: false, account: null,
                (s, t, b, c) => s.AddEmailAsync(t, b.Email!, b.Password!, c), _ => new OkAnswer());
            Post<RealtimeTokenBody, string>(app, BackendRoutes.RealtimeToken, signIn: false, account: null,
                (s, t, b, c) => s.GetRealtimeTokenAsync(t, b.ApplicationId!, c), token => new TokenAnswer { Token = token });
            Post<KeysBody, IReadOnlyDictionary<string, string>>(app, BackendRoutes.TitleData, signIn: false, account: null,
                (s, t, b, c) => s.GetTitleDataAsync(t, b.Keys!, c), data => new TitleDataAnswer { Data = new Dictionary<string, string>(data) });
            Post<KeysBody, IReadOnlyDictionary<string, UserDataRecord>>(app, BackendRoutes.UserData, signIn: false, account: null,
                (s, t, b, c) => s.GetUserDataAsync(t, b.Keys!, c),
                data => new UserDataAnswer { Data = data.ToDictionary(kv => kv.Key, kv => new UserDataRecordBody { Value = kv.Value.Value, Version = kv.Value.Version }) });
            // The answer returns the versions the store reports, which a client can send back as
            // ExpectedVersions in a later update.
            Post<UpdateUserDataBody, UserDataUpdateResult>(app, BackendRoutes.UpdateUserData, signIn: false, account: null,
                (s, t, b, c) => s.UpdateUserDataAsync(t, new UserDataUpdate(b.Data!, b.ExpectedVersions), c),
                r => new UpdateAnswer { Versions = new Dictionary<string, long>(r.Versions) });
            Post<CatalogBody, IReadOnlyList<CatalogItemRecord>>(app, BackendRoutes.CatalogItems, signIn: false, account: null,
                (s, t, b, c) => s.GetCatalogItemsAsync(t, b.CatalogVersion!, c),
                items => new CatalogAnswer { Items = [.. items.Select(i => new CatalogItemBody { ItemId = i.ItemId, DisplayName = i.DisplayName, ItemClass = i.ItemClass, CustomData = i.CustomData })] });
        }

        /// <summary>
        /// Shared by the three sign-in routes. The expiry goes out as Unix time in milliseconds, so
        /// one second after the epoch is 1000.
        /// </summary>
        private static SignInAnswer SignInAnswerOf(SignInResult r) => new()
        {
            PlayerId = r.PlayerId,
            SessionTicket = r.SessionTicket,
            ExpiresAt = r.ExpiresAt.ToUnixTimeMilliseconds(),
            NewlyCreated = r.NewlyCreated,
        };

        /// <summary>
        /// Maps one route whose work is a single store call. The call function receives the store,
        /// ticket, body and cancellation token; the answer function shapes a successful result for
        /// the wire. With signIn false a missing ticket ends in 401; a null account skips the
        /// per-account limit.
        /// </summary>
        private static void Post<TBody, TResult>(
            WebApplication app,
            string route,
            bool signIn,
            Func<TBody, string>? account,
            Func<SqlBackendStore, string, TBody, CancellationToken, Task<BackendResult<TResult>>> call,
            Func<TResult, object> answer) where TBody : class
        {
            var endpoint = app.MapPost(route, async (HttpContext context, StoreHost host, ServerSettings settings, AccountLimiter accounts, ILoggerFactory logs) =>
            {
                var log = logs.CreateLogger("Ferrum.Server.Requests");
                var cancellation = context.RequestAborted;
                var (body, bodyError, status) = await ReadBodyAsync<TBody>(context.Request, settings.MaxBodyBytes, cancellation);
                // A null body always comes with an error text and a status, which is what makes
                // the "!" on bodyError valid.
                if (body is null)
                {
                    log.LogInformation("{Route} refused: {Status}", route, status);
                    await WriteErrorAsync(context, status, bodyError!);
                    return;
                }
                // Must follow the body read, since the key comes from the body, and it precedes
                // the store call so that a refused attempt costs no database work. The permit is
                // spent whether or not the sign-in then succeeds.
                if (account is not null && !accounts.TryAcquire(account(body)))
                {
                    log.LogInformation("{Route} refused: too many sign-ins for one account", route);
                    await WriteErrorAsync(context, StatusCodes.Status429TooManyRequests, BackendErrors.TooManyAttempts);
                    return;
                }
                var ticket = BearerTicket(context.Request);
                // Only the ticket's presence is tested here; whether it names a live session is
                // left to the store call.
                if (!signIn && ticket is null)
                {
                    await WriteErrorAsync(context, StatusCodes.Status401Unauthorized, BackendErrors.SessionInvalid);
                    return;
                }
                SqlBackendStore store;
                try
                {
                    // Requests arriving during start-up wait up to ten seconds for migration and
                    // seeding. A timeout and a failed opening both lead to the 503 below, while a
                    // client that has gone away is let through the filter as a cancellation.
                    store = await host.WhenOpen.WaitAsync(TimeSpan.FromSeconds(10), cancellation);
                }
                catch (Exception) when (!cancellation.IsCancellationRequested)
                {
                    // the store did not open (it is logged once at start); the server stays up but not ready
                    await WriteErrorAsync(context, StatusCodes.Status503ServiceUnavailable, BackendErrors.Internal);
                    return;
                }
                // The empty ticket can occur only on sign-in routes, whose call functions ignore
                // that argument.
                var result = await call(store, ticket ?? "", body, cancellation);
                if (result.Succeeded)
                {
                    log.LogInformation("{Route} answered", route);
                    await context.Response.WriteAsJsonAsync(answer(result.Value!), Wire.Options, cancellation);
                    return;
                }
                var code = StatusOf(result.Error!);
                // the error text is the store's own; inputs, tickets and passwords never reach the log
                log.LogInformation("{Route} refused: {Status} {Error}", route, code, result.Error);
                await WriteErrorAsync(context, code, result.Error!);
            });
            // Sign-in routes also get the per-address limit, which the middleware applies before
            // the handler runs and so before the body is read.
            if (signIn || account is not null) endpoint.RequireRateLimiting(SignInPolicy);
        }

        /// <summary>
        /// Returns null for a missing header or another scheme. The scheme is matched in any letter
        /// case, so "bearer abc" gives "abc".
        /// </summary>
        private static string? BearerTicket(HttpRequest request)
        {
            var header = request.Headers.Authorization.ToString();
            const string prefix = "Bearer ";
            return header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) ? header[prefix.Length..].Trim() : null;
        }

        /// <summary>
        /// Maps the store's error texts to HTTP statuses by exact match, then by the "Sign-in with
        /// " prefix. Rewording such an error in the store can therefore silently change its status
        /// to the fallback, 400.
        /// </summary>
        private static int StatusOf(string error) => error switch
        {
            BackendErrors.SessionInvalid or BackendErrors.WrongEmailOrPassword => StatusCodes.Status401Unauthorized,
            BackendErrors.NoAccount => StatusCodes.Status404NotFound,
            BackendErrors.VersionConflict or BackendErrors.EmailTaken or BackendErrors.AccountHasEmail => StatusCodes.Status409Conflict,
            BackendErrors.Internal => StatusCodes.Status500InternalServerError,
            _ when error.StartsWith("Sign-in with ", StringComparison.Ordinal) => StatusCodes.Status403Forbidden,
            _ => StatusCodes.Status400BadRequest,
        };

        /// <summary>Reads at most <paramref name="limit"/> bytes of JSON into <typeparamref name="T"/>, strictly.</summary>
        private static async Task<(T? Body, string? Error, int Status)> ReadBodyAsync<T>(HttpRequest request, int limit, CancellationToken cancellation) where T : class
        {
            // A prefix match, so that "application/json; charset=utf-8" is accepted too.
            if (request.ContentType is not { } type || !type.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
                return (null, "The request body must be JSON (Content-Type: application/json)", StatusCodes.Status415UnsupportedMediaType);
            // Refuses early when the length is declared. A chunked request has none, the
            // comparison is false, and the loop below enforces the limit instead.
            if (request.ContentLength > limit) return (null, $"The request body is larger than {limit} bytes", StatusCodes.Status413PayloadTooLarge);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            while (true)
            {
                int read;
                try
                {
                    read = await request.Body.ReadAsync(chunk, cancellation);
                }
                catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
                {
                    return (null, $"The request body is larger than {limit} bytes", StatusCodes.Status413PayloadTooLarge);
                }
                if (read == 0) break;
                // Tested before the chunk is kept. With a limit of 1048576, a buffer already
                // holding that many bytes is accepted if the body ends there, and refused if one
                // more byte arrives.
                if (buffer.Length + read > limit) return (null, $"The request body is larger than {limit} bytes", StatusCodes.Status413PayloadTooLarge);
                buffer.Write(chunk, 0, read);
            }
            try
            {
                // GetBuffer avoids a copy but returns the whole backing array, which may be longer
                // than what was written; the slice keeps unused bytes away from the parser.
                var body = JsonSerializer.Deserialize<T>(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), Wire.Options);
                // Null here means the body was the JSON literal null. A body of zero bytes throws
                // JsonException and takes the branch below.
                return body is null ? (null, "The request body is empty", StatusCodes.Status400BadRequest) : (body, null, 0);
            }
            catch (JsonException e)
            {
                // the reader's message names the place and the fault, never the rest of the body
                var where = e.Path is { Length: > 0 } path ? $" at {path}" : "";
                return (null, $"The request body is not a valid request{where}: {Reason(e)}", StatusCodes.Status400BadRequest);
            }
        }

        /// <summary>
        /// Cuts the location that the JSON reader appends, since the caller has already added the
        /// path. "Bad value. Path: $.email | LineNumber: 0" becomes "Bad value."; the result is
        /// capped at 200 characters.
        /// </summary>
        private static string Reason(JsonException e)
        {
            var message = e.Message;
            var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
            if (cut > 0) message = message[..cut];
            return message.Length > 200 ? message[..200] : message;
        }

        public static Task WriteErrorAsync(HttpContext context, int status, string error)
        {
            // Once the response has started its status can no longer change, and setting it would
            // throw, so the error is dropped.
            if (context.Response.HasStarted) return Task.CompletedTask;
            context.Response.StatusCode = status;
            return context.Response.WriteAsJsonAsync(new ErrorAnswer { Error = error }, Wire.Options);
        }
    }

    /// <summary>Sign-ins per account per minute, across every client (one process's view; each process behind a balancer counts its own).</summary>
    internal sealed class AccountLimiter(int perMinute) : IDisposable
    {
        /// <summary>
        /// Each account key gets its own one-minute window, created on first use.
        /// </summary>
        private readonly PartitionedRateLimiter<string> _limiter = PartitionedRateLimiter.Create<string, string>(key =>
            RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions { PermitLimit = perMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));

        public bool TryAcquire(string account)
        {
            // Disposing the lease does not give the permit back; a fixed window refills only when
            // it turns over. At ten a minute, the eleventh attempt in a window gets false at once.
            using var lease = _limiter.AttemptAcquire(account);
            return lease.IsAcquired;
        }

        public void Dispose() => _limiter.Dispose();
    }
}

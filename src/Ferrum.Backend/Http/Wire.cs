/*
 * Holds what both ends of the HTTP link must agree on: the routes, the JSON rules and the plain
 * classes that bodies are read into and written from. A request body goes out through Wire.Options
 * and its answer class comes back through the same options. Because unknown keys are refused, a
 * property added to a class on one end makes the other end reject the body until it knows the
 * property too.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ferrum.Backend.Http;

/// <summary>The server's routes: one per request, all POST with a JSON body except the health checks.</summary>
public static class BackendRoutes
{
    /// <summary>
    /// The three sign-in routes are posted without a ticket; the account, token and data routes
    /// below carry it as a Bearer header.
    /// </summary>
    public const string SignInWithDevice = "/v1/sign-in/device";
    public const string SignInWithEmail = "/v1/sign-in/email";
    public const string SignInWithPlatform = "/v1/sign-in/platform";
    public const string AddEmail = "/v1/account/email";
    public const string RealtimeToken = "/v1/realtime-token";
    public const string TitleData = "/v1/title-data";
    public const string UserData = "/v1/user-data";
    public const string UpdateUserData = "/v1/user-data/update";
    public const string CatalogItems = "/v1/catalog";
    /// <summary>Crash reports of the game (plain text), taken without a session: a crash can come before any sign-in.</summary>
    public const string CrashReports = "/crash-reports";
    public const string Health = "/health";
    public const string Ready = "/ready";
}

/// <summary>
/// How request and answer bodies are read and written: camel-case keys, no comments or trailing
/// commas, unknown keys refused, numbers only as numbers, nesting at most 8 deep. No type names
/// are ever read.
/// </summary>
public static class Wire
{
    /// <summary>
    /// The deepest bodies here need 3 levels, such as the answer object, its items array and one
    /// item. JSON kept inside a string like CustomData adds none.
    /// </summary>
    public const int MaxDepth = 8;

    /// <summary>
    /// The web defaults give camel-case names but also accept other casing and numbers in quotes;
    /// the settings below take both back. A repeated key is refused as well, so a body cannot carry
    /// two values for one name.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web)
    {
        MaxDepth = MaxDepth,
        AllowTrailingCommas = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        NumberHandling = JsonNumberHandling.Strict,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        PropertyNameCaseInsensitive = false,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        AllowDuplicateProperties = false,
    };
}

#pragma warning disable CA1812 // made by the serializer

public sealed class DeviceSignInBody
{
    public string? TitleId { get; set; }
    public string? DeviceId { get; set; }
    public string? DeviceModel { get; set; }
    public string? OperatingSystem { get; set; }
    /// <summary>
    /// A key missing from the body leaves this false, so no account is made unless the request asks
    /// for one.
    /// </summary>
    public bool CreateAccount { get; set; }
}

public sealed class EmailSignInBody
{
    public string? TitleId { get; set; }
    public string? Email { get; set; }
    public string? Password { get; set; }
}

public sealed class PlatformSignInBody
{
    public string? TitleId { get; set; }
    public string? Provider { get; set; }
    public string? Credential { get; set; }
    public bool CreateAccount { get; set; }
}

public sealed class AddEmailBody
{
    public string? Email { get; set; }
    public string? Password { get; set; }
}

public sealed class RealtimeTokenBody
{
    public string? ApplicationId { get; set; }
}

public sealed class KeysBody
{
    public List<string>? Keys { get; set; }
}

public sealed class UpdateUserDataBody
{
    public Dictionary<string, string>? Data { get; set; }
    /// <summary>
    /// Null, or a key not listed in it, means that record is written whatever its version.
    /// </summary>
    public Dictionary<string, long>? ExpectedVersions { get; set; }
}

public sealed class CatalogBody
{
    public string? CatalogVersion { get; set; }
}

public sealed class SignInAnswer
{
    public string PlayerId { get; set; } = "";
    public string SessionTicket { get; set; } = "";
    /// <summary>
    /// Unix time in milliseconds.
    /// </summary>
    public long ExpiresAt { get; set; }
    public bool NewlyCreated { get; set; }
}

public sealed class TokenAnswer
{
    public string Token { get; set; } = "";
}

public sealed class TitleDataAnswer
{
    public Dictionary<string, string> Data { get; set; } = [];
}

public sealed class UserDataRecordBody
{
    public string Value { get; set; } = "";
    public long Version { get; set; }
}

public sealed class UserDataAnswer
{
    public Dictionary<string, UserDataRecordBody> Data { get; set; } = [];
}

public sealed class UpdateAnswer
{
    public Dictionary<string, long> Versions { get; set; } = [];
}

public sealed class CatalogItemBody
{
    public string ItemId { get; set; } = "";
    public string DisplayName { get; set; } = "";
    public string ItemClass { get; set; } = "";
    public string CustomData { get; set; } = "";
}

public sealed class CatalogAnswer
{
    public List<CatalogItemBody> Items { get; set; } = [];
}

public sealed class OkAnswer
{
    /// <summary>
    /// True from the start, so a new instance is written as {"ok":true}.
    /// </summary>
    public bool Ok { get; set; } = true;
}

public sealed class ErrorAnswer
{
    /// <summary>
    /// The client treats an empty text like a missing explanation.
    /// </summary>
    public string Error { get; set; } = "";
}
#pragma warning restore CA1812

namespace Ferrum.Backend;

/// <summary>The error texts of the backend, the same from every implementation.</summary>
public static class BackendErrors
{
    /// <summary>Wrong password and unknown address alike, so the answer does not tell which addresses have accounts.</summary>
    public const string WrongEmailOrPassword = "The e-mail address or the password is not correct";
    public const string InvalidEmail = "That is not a valid e-mail address";
    public const string EmailTaken = "That e-mail address belongs to another account";
    public const string AccountHasEmail = "This account has an e-mail address already";
    public const string SessionInvalid = "The session has ended or is not valid; sign in again";
    public const string NoAccount = "No account exists for these sign-in details";
    public const string VersionConflict = "The stored record is newer than the one sent; read it again before writing";
    public const string TooManyAttempts = "Too many sign-in attempts; wait a minute and try again";
    public const string Internal = "The backend could not answer; try again later";

    public static string UnknownTitle(string titleId) => $"The title '{Clip(titleId)}' is not known to this backend";

    public static string PlatformUnavailable(string provider) => $"Sign-in with {Clip(provider)} is not available here: this backend cannot verify such accounts";

    public static string Invalid(string field, string reason) => $"The {field} {reason}";

    /// <summary>Outside input echoed back is kept short.</summary>
    internal static string Clip(string? text) => text is null ? "" : text.Length <= 64 ? text : text[..64] + "…";
}

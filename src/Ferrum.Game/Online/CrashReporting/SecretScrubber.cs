using System.Text.RegularExpressions;

namespace Ferrum.Online.CrashReporting;

/// <summary>
/// Takes passwords, session tickets, tokens and keys out of text before it leaves the game in a
/// crash report: the credentials part of addresses ("https://user:pass@host"), values of settings
/// whose names speak of secrets ("password=…", "\"ticket\": \"…\"", "--token …") and the
/// credentials of authorisation headers ("Bearer …"). The names stay, so a report still shows that
/// a value was there.
/// </summary>
public static partial class SecretScrubber
{
    public const string Mask = "***";

    private const string SecretName = @"[\w\-]*(?:password|passwd|pwd|secret|ticket|token|api[_\-]?key|credential|cookie|authorization)s?[\w\-]*";

    /// <summary>The secrets in <paramref name="text"/> replaced by <see cref="Mask"/>.</summary>
    public static string Scrub(string text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        text = AuthorizationScheme().Replace(text, "${scheme} " + Mask);
        text = AddressCredentials().Replace(text, "${scheme}" + Mask + "@");
        text = QuotedSetting().Replace(text, "${name}${separator}" + Mask);
        text = PlainSetting().Replace(text, "${name}${separator}" + Mask);
        text = SecretOptionValue().Replace(text, "${name}${separator}" + Mask);
        return text;
    }

    /// <summary>
    /// A command line with its secrets masked: the value after an option named like a secret
    /// ("--password hunter2"), and whatever <see cref="Scrub"/> finds in each argument.
    /// </summary>
    public static List<string> ScrubArguments(IReadOnlyList<string> arguments)
    {
        var result = new List<string>(arguments.Count);
        var maskNext = false;
        for (var i = 0; i < arguments.Count; i++)
        {
            var argument = arguments[i];
            if (maskNext)
            {
                result.Add(Mask);
                maskNext = false;
                continue;
            }
            if (argument.StartsWith('-') && !argument.Contains('=') && SecretOption().IsMatch(argument))
            {
                result.Add(argument);
                maskNext = true;
                continue;
            }
            result.Add(Scrub(argument));
        }
        return result;
    }

    [GeneratedRegex(@"(?<scheme>\b(?:bearer|basic|digest))\s+[A-Za-z0-9\-._~+/]+=*", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex AuthorizationScheme();

    [GeneratedRegex(@"(?<scheme>\b[a-zA-Z][a-zA-Z0-9+.\-]*://)[^\s/@]+@", RegexOptions.CultureInvariant)]
    private static partial Regex AddressCredentials();

    [GeneratedRegex(@"(?<name>" + SecretName + @")(?<separator>""\s*:\s*"")[^""]*", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex QuotedSetting();

    [GeneratedRegex(@"(?<name>" + SecretName + @")(?<separator>\s*[:=]\s*)(?!\*\*\*|(?:bearer|basic|digest)\s)[^\s""&,;]+", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex PlainSetting();

    [GeneratedRegex(@"(?<name>(?<![\w\-])-{1,2}" + SecretName + @")(?<separator>\s+)(?!\*\*\*|-)[^\s""]+", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SecretOptionValue();

    [GeneratedRegex(@"^-{1,2}" + SecretName + "$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SecretOption();
}

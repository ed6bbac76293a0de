using System.Globalization;
using System.Text;
using System.Text.Json;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Resources;

/// <summary>
/// The localisation service. Its languages are the text documents registered under
/// "<see cref="LocaleFolder"/>/&lt;Language&gt;", in registration order; each document's text is a JSON
/// object mapping a term key to its text. The current language is kept in the preferences under
/// <see cref="LanguageKey"/>, so it survives a restart; an unknown saved language falls back to
/// <see cref="DefaultLanguage"/> (or the first language when there is no English).
/// <para>Texts are composite formats with numbered placeholders ({0}, {1}, {2:00}), formatted with the
/// invariant culture. A term the current language lacks uses the default language's text; a term no
/// language has yields its key. Each such case logs one error line per key and language; a bad
/// locale document logs once and counts as empty. Nothing here throws for bad content.</para>
/// The languages are re-read whenever the registry changes, so the service may be made before content
/// registers its documents. <see cref="Current"/> is the service the game uses (made on first use from
/// the default registry and <see cref="Preferences.Current"/>). Main thread only.
/// </summary>
public sealed class Localization
{
    /// <summary>Preference key of the chosen language.</summary>
    public const string LanguageKey = "user_language";

    /// <summary>Resource folder of the locale documents.</summary>
    public const string LocaleFolder = "Locale";

    /// <summary>The language used when the saved one is unknown, and for terms another language lacks.</summary>
    public const string DefaultLanguage = "English";

    private static Localization? _current;

    private readonly ResourceRegistry _registry;
    private readonly Preferences? _preferences;
    private readonly Dictionary<string, Terms> _terms = new(StringComparer.Ordinal);
    private readonly HashSet<(string Language, string Key)> _reported = [];
    private readonly List<string> _languages = [];
    private int _registryVersion = -1;
    private string _fallback = "";
    private string _currentLanguage = "";

    /// <summary>
    /// Reads the languages registered in <paramref name="registry"/> (the default registry when null)
    /// and the saved language from <paramref name="preferences"/> (<see cref="Preferences.Current"/>, looked
    /// up at each use, when null).
    /// </summary>
    public Localization(ResourceRegistry? registry = null, Preferences? preferences = null)
    {
        _registry = registry ?? ResourceRegistry.Default;
        _preferences = preferences;
        Refresh();
    }

    /// <summary>The service the game uses; made from the default registry and preferences on first use unless set.</summary>
    public static Localization Current
    {
        get => _current ??= new Localization();
        set => _current = value;
    }

    /// <summary>Raised after the current language changed (widgets showing terms refresh their texts).</summary>
    public event Action? LanguageChanged;

    /// <summary>The available languages, in registration order.</summary>
    public IReadOnlyList<string> Languages
    {
        get
        {
            Refresh();
            return _languages;
        }
    }

    /// <summary>
    /// The language terms are read in. Setting a language of <see cref="Languages"/> switches at once and
    /// saves the choice; setting an unknown one logs an error line and changes nothing.
    /// </summary>
    public string CurrentLanguage
    {
        get
        {
            Refresh();
            return _currentLanguage;
        }
        set
        {
            Refresh();
            var language = Find(value);
            if (language is null)
            {
                Log.Error($"Unknown language '{value}'; staying with {_currentLanguage}");
                return;
            }
            if (language == _currentLanguage) return;
            _currentLanguage = language;
            Prefs.SetString(LanguageKey, language);
            // a language switch is rare and the player expects it to stick, so it is written at once
            Prefs.Save();
            LanguageChanged?.Invoke();
        }
    }

    private Preferences Prefs => _preferences ?? Preferences.Current;

    /// <summary>True when the current or the default language has a text for <paramref name="key"/>.</summary>
    public bool HasTerm(string key)
    {
        Refresh();
        return TermsOf(_currentLanguage).Texts.ContainsKey(key) || TermsOf(_fallback).Texts.ContainsKey(key);
    }

    /// <summary>The text of a term in the current language; the key itself (and one error line) when it has none.</summary>
    public string GetTerm(string key) => Lookup(key, out _);

    /// <summary>The term used as a composite format with <paramref name="args"/> ({0}, {1}, {2:00}, …).</summary>
    public string Format(string key, params object?[] args)
    {
        var text = Lookup(key, out var terms);
        if (terms is null) return text;
        var format = terms.FormatOf(key, text, this);
        if (format is null) return text;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException e)
        {
            ReportOnce(terms.Language, key, $"Term '{key}' ({terms.Language}) cannot be formatted with {args.Length} value(s): {e.Message}");
            return text;
        }
    }

    // PERF: the generic forms format without boxing the values or allocating an argument array.

    /// <summary>The term formatted with one value.</summary>
    public string Format<T0>(string key, T0 arg0)
    {
        var text = Lookup(key, out var terms);
        if (terms?.FormatOf(key, text, this) is not { } format) return text;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, arg0);
        }
        catch (FormatException e)
        {
            ReportOnce(terms.Language, key, $"Term '{key}' ({terms.Language}) cannot be formatted with 1 value: {e.Message}");
            return text;
        }
    }

    /// <summary>The term formatted with two values.</summary>
    public string Format<T0, T1>(string key, T0 arg0, T1 arg1)
    {
        var text = Lookup(key, out var terms);
        if (terms?.FormatOf(key, text, this) is not { } format) return text;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, arg0, arg1);
        }
        catch (FormatException e)
        {
            ReportOnce(terms.Language, key, $"Term '{key}' ({terms.Language}) cannot be formatted with 2 values: {e.Message}");
            return text;
        }
    }

    /// <summary>The term formatted with three values.</summary>
    public string Format<T0, T1, T2>(string key, T0 arg0, T1 arg1, T2 arg2)
    {
        var text = Lookup(key, out var terms);
        if (terms?.FormatOf(key, text, this) is not { } format) return text;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, arg0, arg1, arg2);
        }
        catch (FormatException e)
        {
            ReportOnce(terms.Language, key, $"Term '{key}' ({terms.Language}) cannot be formatted with 3 values: {e.Message}");
            return text;
        }
    }

    /// <summary>
    /// Reads the languages from the registry when it changed since the last look, so a service made
    /// before content registered its locale documents still finds them.
    /// </summary>
    private void Refresh()
    {
        // PERF: one integer comparison on every lookup
        if (_registryVersion == _registry.Version) return;
        _registryVersion = _registry.Version;
        _languages.Clear();
        _terms.Clear();
        var prefix = LocaleFolder + "/";
        foreach (var path in _registry.Paths)
        {
            if (!path.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) continue;
            var language = path[prefix.Length..];
            if (language.Length == 0 || language.Contains('/')) continue;
            if (_registry.KindOf(path) != typeof(TextDocument)) continue;
            _languages.Add(language);
        }
        _fallback = Find(DefaultLanguage) ?? (_languages.Count > 0 ? _languages[0] : "");
        var chosen = Find(Prefs.GetString(LanguageKey, "")) ?? Find(_currentLanguage);
        _currentLanguage = chosen ?? _fallback;
    }

    private string? Find(string language)
    {
        for (var i = 0; i < _languages.Count; i++)
        {
            if (string.Equals(_languages[i], language, StringComparison.OrdinalIgnoreCase)) return _languages[i];
        }
        return null;
    }

    /// <summary>The text of <paramref name="key"/> and the language table it came from (null when only the key is left).</summary>
    private string Lookup(string key, out Terms? source)
    {
        ArgumentNullException.ThrowIfNull(key);
        Refresh();
        if (_languages.Count == 0)
        {
            ReportOnce("", key, $"Missing localisation term '{key}': no locale documents are registered under '{LocaleFolder}/'");
            source = null;
            return key;
        }
        var current = TermsOf(_currentLanguage);
        if (current.Texts.TryGetValue(key, out var text))
        {
            source = current;
            return text;
        }
        if (_fallback != _currentLanguage)
        {
            var fallback = TermsOf(_fallback);
            if (fallback.Texts.TryGetValue(key, out text))
            {
                ReportOnce(_currentLanguage, key, $"Term '{key}' has no {_currentLanguage} text; using {_fallback}");
                source = fallback;
                return text;
            }
        }
        ReportOnce(_currentLanguage, key, $"Missing localisation term '{key}' ({_currentLanguage})");
        source = null;
        return key;
    }

    private void ReportOnce(string language, string key, string message)
    {
        if (_reported.Add((language, key))) Log.Error(message);
    }

    private Terms TermsOf(string language)
    {
        if (_terms.TryGetValue(language, out var terms)) return terms;
        terms = new Terms(language, ReadTerms(language));
        _terms[language] = terms;
        return terms;
    }

    private Dictionary<string, string> ReadTerms(string language)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        var path = LocaleFolder + "/" + language;
        var document = _registry.Load<TextDocument>(path);
        if (document is null)
        {
            Log.Error($"Locale document '{path}' could not be loaded");
            return texts;
        }
        try
        {
            using var json = JsonDocument.Parse(document.Text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (json.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("it is not a JSON object");
            StringBuilder? skipped = null;
            foreach (var term in json.RootElement.EnumerateObject())
            {
                if (term.Value.ValueKind == JsonValueKind.String) texts[term.Name] = term.Value.GetString()!;
                else (skipped ??= new StringBuilder()).Append(skipped.Length > 0 ? ", " : "").Append(term.Name);
            }
            if (skipped is not null) Log.Error($"Locale document '{path}': terms without a text were skipped: {skipped}");
        }
        catch (JsonException e)
        {
            texts.Clear();
            Log.Error($"Locale document '{path}' is not a valid term table ({e.Message}); its terms show their keys");
        }
        return texts;
    }

    /// <summary>One language's terms and their parsed composite formats.</summary>
    private sealed class Terms(string language, Dictionary<string, string> texts)
    {
        private readonly Dictionary<string, CompositeFormat?> _formats = new(StringComparer.Ordinal);

        public string Language { get; } = language;

        public Dictionary<string, string> Texts { get; } = texts;

        /// <summary>The parsed format of a term (null, logged once, when its text is not a valid format).</summary>
        public CompositeFormat? FormatOf(string key, string text, Localization owner)
        {
            if (_formats.TryGetValue(key, out var format)) return format;
            try
            {
                format = CompositeFormat.Parse(text);
            }
            catch (FormatException e)
            {
                owner.ReportOnce(Language, key, $"Term '{key}' ({Language}) is not a valid format: {e.Message}");
                format = null;
            }
            _formats[key] = format;
            return format;
        }
    }
}

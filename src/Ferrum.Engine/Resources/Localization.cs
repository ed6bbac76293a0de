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
/// invariant culture. A counted term is an object of plural forms ("one", "few", "many", "other")
/// picked by the language's <see cref="PluralRules"/>. Terms are checked as a language loads (valid
/// Unicode, well-formed format items with bounded width and precision, see <see cref="TermText"/>); a
/// refused term shows its key. A term the current language lacks uses the default language's text;
/// a term no language has yields its key. Each such case logs one error line per key and language;
/// a bad locale document logs once and counts as empty. Nothing here throws for bad content, and
/// formatting never throws.</para>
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
    private string? _toldUnknown;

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
        return TermsOf(_currentLanguage).Has(key) || TermsOf(_fallback).Has(key);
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
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            ReportOnce(terms.Language, key, $"Term '{key}' ({terms.Language}) cannot be formatted with {args?.Length ?? 0} value(s): {e.Message}");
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
        catch (Exception e) when (e is FormatException or ArgumentException)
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
        catch (Exception e) when (e is FormatException or ArgumentException)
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
        catch (Exception e) when (e is FormatException or ArgumentException)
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
        var saved = Prefs.GetString(LanguageKey, "");
        var chosen = Find(saved) ?? Find(_currentLanguage);
        _currentLanguage = chosen ?? _fallback;
        // a language the game no longer ships (or a hand-edited name) is said once, then left in the file until the player picks one
        if (Prefs.HasKey(LanguageKey) && _languages.Count > 0 && Find(saved) is null && _toldUnknown != saved)
        {
            _toldUnknown = saved;
            Log.Info($"Preference '{LanguageKey}' names '{saved}', which is not a language of the game; using {_currentLanguage}");
        }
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
        if (current.TryGetText(key, out var text))
        {
            source = text is null ? null : current;
            return text ?? key;
        }
        if (_fallback != _currentLanguage)
        {
            var fallback = TermsOf(_fallback);
            if (fallback.TryGetText(key, out text))
            {
                ReportOnce(_currentLanguage, key, $"Term '{key}' has no {_currentLanguage} text; using {_fallback}");
                source = text is null ? null : fallback;
                return text ?? key;
            }
        }
        ReportOnce(_currentLanguage, key, $"Missing localisation term '{key}' ({_currentLanguage})");
        source = null;
        return key;
    }

    /// <summary>
    /// The form of a counted term for <paramref name="count"/> by the plural rules of the language
    /// the forms come from, formatted with the count as {0}. A plain term serves every count; a
    /// missing form uses the "other" form.
    /// </summary>
    public string FormatPlural(string key, int count)
    {
        var text = LookupPlural(key, count, out var terms);
        if (terms?.FormatOf(key, text, this) is not { } format) return text;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, count);
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            ReportOnce(terms.Language, key, $"Term '{key}' ({terms.Language}) cannot be formatted with a count: {e.Message}");
            return text;
        }
    }

    private string LookupPlural(string key, int count, out Terms? source)
    {
        Refresh();
        if (_languages.Count > 0)
        {
            var current = TermsOf(_currentLanguage);
            if (current.TryGetPlural(key, count, out var form))
            {
                source = form is null ? null : current;
                return form ?? key;
            }
            if (_fallback != _currentLanguage && TermsOf(_fallback).TryGetPlural(key, count, out form))
            {
                ReportOnce(_currentLanguage, key, $"Term '{key}' has no {_currentLanguage} text; using {_fallback}");
                source = form is null ? null : TermsOf(_fallback);
                return form ?? key;
            }
        }
        // a plain term (or the key, reported by the lookup) serves every count
        return Lookup(key, out source);
    }

    private void ReportOnce(string language, string key, string message)
    {
        if (_reported.Add((language, key))) Log.Error(message);
    }

    private Terms TermsOf(string language)
    {
        if (_terms.TryGetValue(language, out var terms)) return terms;
        terms = ReadTerms(language);
        _terms[language] = terms;
        return terms;
    }

    private Terms ReadTerms(string language)
    {
        var terms = new Terms(language, PluralRules.For(language));
        var path = LocaleFolder + "/" + language;
        var document = _registry.Load<TextDocument>(path);
        if (document is null)
        {
            Log.Error($"Locale document '{path}' could not be loaded");
            return terms;
        }
        try
        {
            using var json = JsonDocument.Parse(document.Text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (json.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("it is not a JSON object");
            StringBuilder? skipped = null;
            var position = 0;
            foreach (var term in json.RootElement.EnumerateObject())
            {
                position++;
                if (!TermText.TryReadName(term, out var key))
                {
                    Log.Error($"Locale document '{path}': term {position} has a key that is not valid text; it is left out");
                    continue;
                }
                switch (term.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        var problem = TermText.TryRead(term.Value, out var text) ? TermText.Check(text) : TermText.NotText;
                        if (problem is null) terms.Add(key, text);
                        else BadTerm(terms, key, problem);
                        break;
                    case JsonValueKind.Object:
                        ReadPlural(terms, key, term.Value);
                        break;
                    default:
                        (skipped ??= new StringBuilder()).Append(skipped.Length > 0 ? ", " : "").Append(key);
                        break;
                }
            }
            if (skipped is not null) Log.Error($"Locale document '{path}': terms without a text were skipped: {skipped}");
        }
        catch (JsonException e)
        {
            terms = new Terms(language, PluralRules.For(language));
            Log.Error($"Locale document '{path}' is not a valid term table ({e.Message}); its terms show their keys");
        }
        return terms;
    }

    // A counted term is an object of plural forms: "one", "few", "many", "other" (each language uses
    // the forms its rules name).
    private void ReadPlural(Terms terms, string key, JsonElement forms)
    {
        var read = new string?[PluralRules.CategoryCount];
        foreach (var form in forms.EnumerateObject())
        {
            if (!TermText.TryReadName(form, out var name) || !PluralRules.TryParseCategory(name, out var category))
            {
                BadTerm(terms, key, $"'{name}' is not a plural form (one, few, many, other)");
                return;
            }
            var text = "";
            var problem = form.Value.ValueKind != JsonValueKind.String ? "a plural form is not a text"
                : TermText.TryRead(form.Value, out text) ? TermText.Check(text) : TermText.NotText;
            if (problem is not null)
            {
                BadTerm(terms, key, problem);
                return;
            }
            read[(int)category] = text;
        }
        if (read[(int)PluralCategory.Other] is null)
        {
            BadTerm(terms, key, "it has no \"other\" form");
            return;
        }
        terms.AddPlural(key, read);
    }

    private void BadTerm(Terms terms, string key, string problem)
    {
        terms.AddBad(key);
        ReportOnce(terms.Language, key, $"Term '{key}' ({terms.Language}) is refused: {problem}; its key is shown instead");
    }

    /// <summary>One language's terms and their parsed composite formats.</summary>
    private sealed class Terms(string language, PluralRule rule)
    {
        private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
        private readonly Dictionary<string, string?[]> _plurals = new(StringComparer.Ordinal);
        private readonly HashSet<string> _bad = new(StringComparer.Ordinal);
        private readonly Dictionary<string, CompositeFormat?> _formats = new(StringComparer.Ordinal);

        public string Language { get; } = language;

        public void Add(string key, string text)
        {
            _texts[key] = text;
            _plurals.Remove(key);
            _bad.Remove(key);
        }

        public void AddPlural(string key, string?[] forms)
        {
            _plurals[key] = forms;
            _texts.Remove(key);
            _bad.Remove(key);
        }

        public void AddBad(string key)
        {
            _bad.Add(key);
            _texts.Remove(key);
            _plurals.Remove(key);
        }

        public bool Has(string key) => _texts.ContainsKey(key) || _plurals.ContainsKey(key);

        /// <summary>True when the language has the term; its text is null when the term was refused.</summary>
        public bool TryGetText(string key, out string? text)
        {
            if (_texts.TryGetValue(key, out text)) return true;
            if (_plurals.TryGetValue(key, out var forms))
            {
                text = forms[(int)PluralCategory.Other];
                return true;
            }
            text = null;
            return _bad.Contains(key);
        }

        /// <summary>True when the language has the term as plural forms (the form is null when it was refused).</summary>
        public bool TryGetPlural(string key, int count, out string? form)
        {
            if (_plurals.TryGetValue(key, out var forms))
            {
                form = forms[(int)PluralRules.Categorize(rule, count)] ?? forms[(int)PluralCategory.Other];
                return true;
            }
            form = null;
            return _bad.Contains(key);
        }

        /// <summary>The parsed format of a term (null, logged once, when its text is not a valid format).</summary>
        public CompositeFormat? FormatOf(string key, string text, Localization owner)
        {
            // by text, so each plural form has its own
            if (_formats.TryGetValue(text, out var format)) return format;
            try
            {
                format = CompositeFormat.Parse(text);
            }
            catch (FormatException e)
            {
                owner.ReportOnce(Language, key, $"Term '{key}' ({Language}) is not a valid format: {e.Message}");
                format = null;
            }
            _formats[text] = format;
            return format;
        }
    }
}

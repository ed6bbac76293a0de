/*
 * Checks the Localization service against small JSON documents held in memory, so the expected
 * texts stand beside the assertions. The constructor registers English and Polish, and a test that
 * needs other terms registers a language again before it calls Make. xUnit creates a new instance
 * for each test case, so the registry and the preferences start fresh each time, while several
 * services made inside one test share both. Log.Capture is opened just before the calls whose log
 * lines are counted, so the order of setup, capture and lookup matters.
 */
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Xunit;

namespace Ferrum.Engine.Tests.Resources;

public sealed class LocalizationTests
{
    /// <summary>
    /// Shared by the services that Make returns, so a second one sees the same documents and saved
    /// choice, as after a restart.
    /// </summary>
    private readonly ResourceRegistry _registry = new();
    private readonly Preferences _prefs = new();

    public LocalizationTests()
    {
        Locale("English", """
            {
              "player": "Player",
              "enemies_left": "Enemies left: {0}  {1}:{2:00}",
              "difficulty": "{0} (XP {1}%)",
              "only_english": "Only in English"
            }
            """);
        // Polish lacks "difficulty" and "only_english" on purpose: looking them up has to fall
        // back to English.
        Locale("Polish", """{ "player": "Gracz", "enemies_left": "Wrogów: {0}  {1}:{2:00}" }""");
        // A resource under the same path prefix that is no text document; the exact list expected
        // from Languages fails if it is taken for a language.
        _registry.Register("Locale/Textures", () => Ferrum.Engine.Rendering.Texture.Solid("not a language", Ferrum.Engine.Rendering.Color.White));
    }

    /// <summary>
    /// Registering a language a second time is expected to replace its first document. Tests rely
    /// on this to swap the constructor's terms for their own, and must do it before the service
    /// reads them.
    /// </summary>
    private void Locale(string language, string json) =>
        _registry.Register("Locale/" + language, () => new TextDocument(language, json));

    private Localization Make() => new(_registry, _prefs);

    [Fact]
    public void Languages_come_from_the_locale_documents_and_English_is_the_start()
    {
        var l10n = Make();

        Assert.Equal(["English", "Polish"], l10n.Languages);
        Assert.Equal("English", l10n.CurrentLanguage);
        Assert.Equal("Player", l10n.GetTerm("player"));
    }

    [Fact]
    public void The_chosen_language_survives_a_restart_and_an_unknown_saved_one_falls_back()
    {
        var l10n = Make();
        var changes = 0;
        // Subscribed before the change, so the count of 1 below means exactly one event for one
        // assignment.
        l10n.LanguageChanged += () => changes++;

        l10n.CurrentLanguage = "Polish";

        Assert.Equal(1, changes);
        Assert.Equal("Gracz", l10n.GetTerm("player"));
        Assert.Equal("Polish", _prefs.GetString(Localization.LanguageKey));
        // This service reads the choice from the shared preferences object, not from a file; the
        // disk is covered by the next test.
        Assert.Equal("Polish", Make().CurrentLanguage);

        // No document exists for this name, so a new service has to ignore the saved value and
        // start in English.
        _prefs.SetString(Localization.LanguageKey, "Klingon");
        Assert.Equal("English", Make().CurrentLanguage);
    }

    [Fact]
    public void The_language_is_kept_in_the_preferences_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ferrum-l10n-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The two stores share nothing but the folder, so the choice can reach the second one
            // through the disk alone. No Save is called here: assigning the language has to write
            // the file itself.
            new Localization(_registry, new Preferences(dir)).CurrentLanguage = "Polish";

            Assert.Equal("Polish", new Localization(_registry, new Preferences(dir)).CurrentLanguage);
        }
        finally
        {
            // Directory.Delete throws on a missing folder, which would hide the real failure if
            // nothing was ever saved.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_service_made_before_the_content_finds_the_languages_registered_later()
    {
        // An empty registry of its own, because the one in the field already holds languages.
        var registry = new ResourceRegistry();
        _prefs.SetString(Localization.LanguageKey, "Polish");
        var l10n = new Localization(registry, _prefs);
        using var log = Log.Capture();

        Assert.Empty(l10n.Languages);
        Assert.Equal("player", l10n.GetTerm("player"));
        // With no language at all the term shows its key and leaves one error line.
        Assert.Single(log.Errors);

        registry.Register("Locale/English", () => new TextDocument("English", "{ \"player\": \"Player\" }"));
        registry.Register("Locale/Polish", () => new TextDocument("Polish", "{ \"player\": \"Gracz\" }"));

        // The same service object must now see both documents, so neither the empty list nor the
        // failed lookup of "player" may be remembered. The Polish choice saved earlier takes
        // effect as soon as Polish exists.
        Assert.Equal(["English", "Polish"], l10n.Languages);
        Assert.Equal("Polish", l10n.CurrentLanguage);
        Assert.Equal("Gracz", l10n.GetTerm("player"));
    }

    [Fact]
    public void Setting_an_unknown_language_logs_and_changes_nothing()
    {
        var l10n = Make();
        using var log = Log.Capture();

        l10n.CurrentLanguage = "Klingon";

        Assert.Single(log.Errors);
        Assert.Equal("English", l10n.CurrentLanguage);
        // Neither the refused name nor the English default may be written to the preferences.
        Assert.False(_prefs.HasKey(Localization.LanguageKey));
    }

    [Fact]
    public void Formats_fill_numbered_placeholders_with_the_invariant_culture()
    {
        var l10n = Make();

        // The format {2:00} pads the seconds to two digits, so 7 becomes "07" and the time reads
        // 4:07.
        Assert.Equal("Enemies left: 3  4:07", l10n.Format("enemies_left", 3, 4, 7));
        Assert.Equal("Veteran (XP 150%)", l10n.Format("difficulty", "Veteran", 1.5f * 100f));
        // 1.25 keeps its point under the invariant culture; a culture with a decimal comma would
        // give "1,25". The values come as one ready array and must fill the placeholders just as
        // separate arguments do.
        Assert.Equal("Veteran (XP 1.25%)", l10n.Format("difficulty", new object[] { "Veteran", 1.25f }));
        l10n.CurrentLanguage = "Polish";
        Assert.Equal("Wrogów: 1  0:59", l10n.Format("enemies_left", 1, 0, 59));
    }

    [Fact]
    public void A_missing_term_yields_its_key_with_one_error_line()
    {
        var l10n = Make();
        using var log = Log.Capture();

        Assert.Equal("no_such_term", l10n.GetTerm("no_such_term"));
        Assert.Equal("no_such_term", l10n.Format("no_such_term", 5));
        Assert.Equal("no_such_term", l10n.GetTerm("no_such_term"));

        // Three lookups through two methods leave one line, so a missing key is reported once
        // whichever method asks for it.
        var error = Assert.Single(log.Errors);
        Assert.Contains("no_such_term", error);
        Assert.False(l10n.HasTerm("no_such_term"));
    }

    [Fact]
    public void A_term_the_language_lacks_uses_English_and_a_refused_term_shows_its_key()
    {
        // Replaces the constructor's English document. "broken" is valid JSON, but its format item
        // is never closed.
        Locale("English", """{ "only_english": "Only in English", "broken": "Oops {0" }""");
        var l10n = Make();
        l10n.CurrentLanguage = "Polish";
        using var log = Log.Capture();

        Assert.Equal("Only in English", l10n.GetTerm("only_english"));
        // Polish has no such term, so the lookup goes on to English, where the text is refused;
        // the key is what remains to show.
        Assert.Equal("broken", l10n.Format("broken", 1));
        Assert.Equal("broken", l10n.GetTerm("broken"));
        // too few values for the placeholders: the text is shown as it is
        Assert.Equal("Wrogów: {0}  {1}:{2:00}", l10n.Format("enemies_left", 1));
        // Repeats the call above to show that the short argument list is logged the first time and
        // not again.
        Assert.Equal("Wrogów: {0}  {1}:{2:00}", l10n.Format("enemies_left", 1));

        // once each: the English fallbacks of two terms, the refused term, the short argument list
        Assert.Equal(4, log.ErrorCount);
        Assert.Contains(log.Errors, e => e.Contains("only_english") && e.Contains("Polish"));
        Assert.Contains(log.Errors, e => e.Contains("'broken' (English) is refused"));
    }

    public static TheoryData<string, string> HostileTerms() => new()
    {
        // a width or precision that would take seconds and gigabytes to format
        { """{ "t": "Respawn in {0:D999999999}" }""", "digits" },
        { """{ "t": "Respawn in {0,999999999}" }""", "wide" },
        { """{ "t": "{0:0000000000000000000000000000000000000000}" }""", "characters" },
        // a lone surrogate, in the text and in the key
        { """{ "t": "bad \uD800 text" }""", "Unicode" },
        { """{ "t": { "one": "\uDC00", "other": "x" } }""", "Unicode" },
        // malformed format items
        { """{ "t": "Oops {0" }""", "not closed" },
        { """{ "t": "Oops {x}" }""", "no placeholder" },
        { """{ "t": "Oops }" }""", "closes no format item" },
        { """{ "t": "Oops {0,}" }""", "no width" },
        { """{ "t": "{123}" }""", "placeholder 123" },
        { """{ "t": { "one": "{0} kill", "several": "{0} kills" } }""", "not a plural form" },
        { """{ "t": { "one": "{0} kill" } }""", "no \"other\" form" },
    };

    [Theory]
    [MemberData(nameof(HostileTerms))]
    public void A_hostile_term_is_refused_once_and_shows_its_key(string json, string reason)
    {
        Locale("English", json);
        var l10n = Make();
        using var log = Log.Capture();

        for (var i = 0; i < 3; i++)
        {
            // GetTerm fills no placeholders and must still show the key, so a bad format has to be
            // found by checking the text, not by trying to format it.
            Assert.Equal("t", l10n.GetTerm("t"));
            Assert.Equal("t", l10n.Format("t", 7));
            Assert.Equal("t", l10n.Format("t", 7, "x", 3.5f));
            Assert.Equal("t", l10n.FormatPlural("t", 2));
        }
        // Three rounds of four calls make twelve lookups, and one line is allowed for them all.
        var error = Assert.Single(log.Errors);
        Assert.Contains(reason, error);
        Assert.False(l10n.HasTerm("t"));
    }

    [Fact]
    public void A_lone_surrogate_in_a_key_leaves_out_that_term_only()
    {
        Locale("English", """{ "\uD800": "x", "player": "Player" }""");
        var l10n = Make();
        using var log = Log.Capture();
        Assert.Equal("Player", l10n.GetTerm("player"));
        // The line names the bad term by its place in the document, counted from one.
        Assert.Contains("term 1", Assert.Single(log.Errors));
    }

    [Fact]
    public void Formatting_with_values_that_do_not_fit_the_format_never_throws()
    {
        Locale("English", """{ "t": "{0:D2} of {1}" }""");
        var l10n = Make();
        // D2 accepts whole numbers only, so 1.5 makes the formatting fail and the unformatted text
        // is returned; the integer 3 below gives "03".
        Assert.Equal("{0:D2} of {1}", l10n.Format("t", 1.5f, 2));
        // The cast passes null as the argument array itself, not as one value that is null.
        Assert.Equal("{0:D2} of {1}", l10n.Format("t", (object?[])null!));
        Assert.Equal("03 of 4", l10n.Format("t", 3, 4));
    }

    /// <summary>
    /// English uses "one" for 1 alone, so 21 takes "kills". Polish uses "one" for exactly 1, "few"
    /// for numbers ending in 2 to 4 except those ending in 12 to 14, and "many" for the other whole
    /// numbers: 22 and 104 are few, while 12, 21 and 112 are many.
    /// </summary>
    public static TheoryData<string, int, string> PluralForms() => new()
    {
        { "English", 0, "0 kills" },
        { "English", 1, "1 kill" },
        { "English", 2, "2 kills" },
        { "English", 11, "11 kills" },
        { "English", 21, "21 kills" },
        { "Polish", 1, "1 zabójstwo" },
        { "Polish", 2, "2 zabójstwa" },
        { "Polish", 4, "4 zabójstwa" },
        { "Polish", 5, "5 zabójstw" },
        { "Polish", 0, "0 zabójstw" },
        { "Polish", 12, "12 zabójstw" },
        { "Polish", 14, "14 zabójstw" },
        { "Polish", 21, "21 zabójstw" },
        { "Polish", 22, "22 zabójstwa" },
        { "Polish", 104, "104 zabójstwa" },
        { "Polish", 112, "112 zabójstw" },
    };

    [Theory]
    [MemberData(nameof(PluralForms))]
    public void Counted_terms_take_the_form_of_each_languages_plural_rules(string language, int count, string expected)
    {
        Locale("English", """{ "kills": { "one": "{0} kill", "other": "{0} kills" }, "bots": "Bots: {0}" }""");
        Locale("Polish", """{ "kills": { "one": "{0} zabójstwo", "few": "{0} zabójstwa", "many": "{0} zabójstw", "other": "{0} zabójstwa" } }""");
        var l10n = Make();
        l10n.CurrentLanguage = language;
        using var log = Log.Capture();

        Assert.Equal(expected, l10n.FormatPlural("kills", count));
        // "bots" is a plain string without forms and must serve any count. It is asked for in
        // English alone, because the Polish fallback would log a line and break the check below.
        if (language == "English") Assert.Equal($"Bots: {count}", l10n.FormatPlural("bots", count));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_damaged_locale_document_logs_once_and_its_terms_show_their_keys()
    {
        // Text that is no JSON; the language can still be chosen, since it is listed by its
        // registered path.
        Locale("Polish", "{ not json");
        var l10n = Make();
        l10n.CurrentLanguage = "Polish";
        using var log = Log.Capture();

        // The text comes from the English document, as for a term that Polish lacks.
        Assert.Equal("Player", l10n.GetTerm("player"));
        Assert.Equal("Player", l10n.GetTerm("player"));

        // The second lookup adds no line. The damage has to be logged after the capture opens, so
        // the document is read at the first lookup and not when the language is set.
        Assert.Equal(2, log.ErrorCount);
        Assert.Contains(log.Errors, e => e.Contains("Locale/Polish"));
    }
}

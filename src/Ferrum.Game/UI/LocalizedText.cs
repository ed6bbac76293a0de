using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;

namespace Ferrum.UI;

/// <summary>
/// Keeps the label on its object showing a locale term, in the current language: set again when
/// the term changes and when the player switches language.
/// </summary>
public sealed class LocalizedText : Behaviour
{
    private string _term = "";
    private Text? _label;
    private Action? _onLanguageChanged;

    /// <summary>The term's key.</summary>
    public string Term
    {
        get => _term;
        set
        {
            _term = value ?? "";
            Apply();
        }
    }

    /// <summary>Shows the text in capitals (titles and buttons).</summary>
    public bool UpperCase { get; set; }

    protected override void OnCreate()
    {
        _label = GetComponent<Text>();
        _onLanguageChanged = Apply;
        Localization.Current.LanguageChanged += _onLanguageChanged;
        Apply();
    }

    protected override void OnDestroy()
    {
        if (_onLanguageChanged is not null) Localization.Current.LanguageChanged -= _onLanguageChanged;
    }

    private void Apply()
    {
        if (_label is null || _term.Length == 0) return;
        var text = Localization.Current.GetTerm(_term);
        _label.Content = UpperCase ? text.ToUpperInvariant() : text;
    }
}

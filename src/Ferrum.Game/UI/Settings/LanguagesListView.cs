using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.UI.Lists;

namespace Ferrum.UI.Settings;

/// <summary>
/// The languages of the localisation service as toggles of one group: the current language's is
/// on, and turning another on switches every text of the game to it at once. Filling a view never
/// changes the language itself (its listener is set only after its state).
/// </summary>
public sealed class LanguagesListView : ListView<string>
{
    private readonly List<string> _languages = [];
    private ToggleGroup? _toggleGroup;

    private sealed class ViewHolder(Text? label, Toggle? toggle)
    {
        public readonly Text? Label = label;
        public readonly Toggle? Toggle = toggle;
    }

    public override int Count => _languages.Count;

    public override string GetItem(int c) => _languages[c];

    protected override void OnCreate()
    {
        _languages.Clear();
        _languages.AddRange(Localization.Current.Languages);
        _toggleGroup = GetComponentInParent<ToggleGroup>();
        base.OnCreate();
    }

    protected override void FillView(int c, SceneObject view, ref object? viewData)
    {
        if (viewData is not ViewHolder holder)
        {
            holder = new ViewHolder(view.GetComponentInChildren<Text>(includeInactive: true), view.GetComponentInChildren<Toggle>(includeInactive: true));
            viewData = holder;
        }
        var language = GetItem(c);
        if (holder.Label is { } label) label.Content = language;
        if (holder.Toggle is not { } toggle) return;
        toggle.OnValueChanged.RemoveAllListeners();
        toggle.IsOn = language == Localization.Current.CurrentLanguage;
        toggle.OnValueChanged.AddListener(on =>
        {
            if (on) Localization.Current.CurrentLanguage = language;
        });
        toggle.Group = _toggleGroup;
    }
}

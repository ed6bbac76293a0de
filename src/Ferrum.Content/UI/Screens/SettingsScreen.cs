/*
 * Builds the settings panel and hands its controls to PanelSettings, which does the work behind
 * them; the change callbacks given to the rows here are empty. Build makes the four pages inside
 * one card, pairs each with a tab and a mark through AddPage, then adds the back button and the
 * question about swapping keys. Some controls reach the panel through its properties, while the
 * volume sliders and the pickup toggle are marked with tags. The two binding pages share one
 * builder that differs by device.
 */
using System.Numerics;
using Ferrum.Content.Flow;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Input;
using Ferrum.UI;
using Ferrum.UI.Settings;

namespace Ferrum.Content.UI.Screens;

/// <summary>
/// The settings: four tabs over one card. General: the effects and music volumes, weapon
/// auto-pickup and the mouse aim's speed on the left, the languages on the right. Display: full
/// screen, window size, vertical sync, frame-rate cap and interface size. Keyboard and Game pad:
/// a row per action with its key, and a button that puts them all back. Back leaves (to the main
/// menu, or to the pause menu it was opened from).
/// </summary>
public static class SettingsScreen
{
    /// <summary>
    /// The page is inset by 18 on each side, which leaves 1148: two columns of 560 with 28 between
    /// them. The three numbers have to change together.
    /// </summary>
    private const float CardWidth = 1184f;
    private const float CardHeight = 432f;
    private const float ColumnWidth = 560f;
    /// <summary>
    /// Distance from the top of one row to the top of the next, on the General and Display pages.
    /// </summary>
    private const float RowStep = 62f;

    /// <summary>
    /// One entry per page, in the order the pages array is filled in Build; the index is all that
    /// ties a tab to its page.
    /// </summary>
    private static readonly string[] _tabTerms = ["settings_general", "settings_display", "settings_keyboard", "settings_game_pad"];

    public static PanelSettings Build(SceneObject canvas)
    {
        var panel = UiKit.Panel<PanelSettings>(canvas, "Settings", R.Tags.UIPanelSetup);
        var o = panel.SceneObject;
        UiKit.Backdrop(o, new Color(0.01f, 0.015f, 0.025f, 0.9f));
        UiKit.Title(o, "settings", UiKit.TopLeft, new Vector2(UiTheme.Margin, -36f), 700f, UiTheme.HeadingSize + 14);

        // Tabs and card sit in a body of their own, with a CanvasGroup, so the panel can treat
        // them as one. The title, the back button and the swap question are outside it and are not
        // touched by that group.
        var body = UiKit.Fill(o, "Body").SceneObject;
        panel.Body = body.AddComponent<CanvasGroup>();
        var card = UiKit.Card(body, "Card", UiKit.TopLeft, new Vector2(UiTheme.Margin, -186f), new Vector2(CardWidth, CardHeight)).SceneObject;
        var pages = new SceneObject[_tabTerms.Length];
        pages[0] = General(panel, card);
        pages[1] = Display(panel, card);
        pages[2] = Bindings(panel, card, BindingDevice.KeyboardAndMouse, "bindings_hint");
        pages[3] = Bindings(panel, card, BindingDevice.GamePad, "pad_bindings_hint");
        Button? firstTab = null;
        for (var i = 0; i < _tabTerms.Length; i++)
        {
            // Tabs are 228 wide and 240 apart, so 12 stays between them; the mark uses the same x
            // to sit right under its tab.
            var x = UiTheme.Margin + i * 240f;
            var tab = UiKit.Button(body, "Tab " + _tabTerms[i], _tabTerms[i], UiKit.TopLeft, new Vector2(x, -124f), new Vector2(228f, 46f), alignment: TextAnchor.MiddleCenter);
            var mark = UiKit.Rect(UiKit.Box(body, "Tab Mark " + i, UiKit.TopLeft, new Vector2(x, -172f), new Vector2(228f, 4f)), UiTheme.Accent);
            panel.AddPage(tab, pages[i], mark);
            firstTab ??= tab;
        }

        // Besides the Cancel trigger it is given the panel's own Back, since the settings can be
        // left for the main menu or for a pause menu.
        UiKit.BackButton(panel, o, FlowTriggers.Cancel, UiKit.BottomLeft, new Vector2(UiTheme.Margin, 36f), panel.Back);
        SwapQuestion(panel, o);
        panel.GetComponent<NavigationScope>()!.DefaultSelection = firstTab;
        return panel;
    }

    /// <summary>
    /// The same inset of 18 on every side for all pages, so positions inside a page count from
    /// there and not from the card's edge.
    /// </summary>
    private static SceneObject Page(SceneObject card, string name) => UiKit.Fill(card, name, 18f, 18f, 18f, 18f).SceneObject;

    private static void Heading(SceneObject page, string term, float x) =>
        UiKit.Term(UiKit.Box(page, "Heading " + term, UiKit.TopLeft, new Vector2(x + 4f, -2f), new Vector2(ColumnWidth, 26f)), term, UiTheme.SmallSize, UiTheme.InkDim, bold: true, upper: true);

    private static SceneObject General(PanelSettings panel, SceneObject card)
    {
        var page = Page(card, "General");
        Heading(page, "audio", 0f);
        // The slider gets its tag and range from Volume, and the caption is kept by the panel so
        // that its text can follow the value.
        var (fx, fxCaption) = UiKit.SliderRow(page, "Effects Volume", new Vector2(0f, -36f), ColumnWidth, static _ => { });
        Volume(fx, R.Tags.UISliderFXVolume);
        panel.FxCaption = fxCaption;
        var (music, musicCaption) = UiKit.SliderRow(page, "Music Volume", new Vector2(0f, -36f - RowStep), ColumnWidth, static _ => { });
        Volume(music, R.Tags.UISliderMusicVolume);
        panel.MusicCaption = musicCaption;
        var pickUp = UiKit.ToggleRow(page, "Weapon Auto Pickup", "weapon_auto_pick_up", new Vector2(0f, -36f - 2 * RowStep), ColumnWidth, static _ => { });
        pickUp.SceneObject.Tag = R.Tags.UIToggleWeaponAutoPickup;
        // The slider and its caption are kept together as one value here, unlike the volumes
        // above.
        panel.MouseSensitivity = UiKit.SliderRow(page, "Mouse Sensitivity", new Vector2(0f, -36f - 3 * RowStep), ColumnWidth, static _ => { });

        // Left edge of the second column: 560 + 28 = 588.
        const float right = ColumnWidth + 28f;
        Heading(page, "language", right);
        var box = UiKit.Box(page, "Languages", UiKit.TopLeft, new Vector2(right, -36f), new Vector2(ColumnWidth, 4 * RowStep)).SceneObject;
        box.AddComponent<ToggleGroup>();
        var layout = box.AddComponent<VerticalLayoutGroup>();
        // 52 and a spacing of 10 add up to RowStep, so the languages line up with the rows on the
        // left, and four of them fit the box.
        layout.ChildHeight = 52f;
        layout.Spacing = 10f;
        layout.ControlChildWidth = true;
        var list = box.AddComponent<LanguagesListView>();
        list.BatchSize = 4;
        list.ViewPrefab = LanguageRow();
        panel.LanguagesListView = list;
        return page;
    }

    // the mixer's unit: decibels, with the bottom of the slider silent
    private static void Volume(Slider slider, string tag)
    {
        slider.SceneObject.Tag = tag;
        // Decibels need fractions, so the slider must not snap to whole numbers; KeyStep sets how
        // far one key press moves it.
        slider.WholeNumbers = false;
        slider.MinValue = GameSettings.VolumeMin;
        slider.MaxValue = GameSettings.VolumeMax;
        slider.KeyStep = GameSettings.VolumeStep;
    }

    /// <summary>One language: the whole row is a toggle of the list's group, the name at the left, a round mark at the right.</summary>
    private static Template LanguageRow() => new("Language", o =>
    {
        // Stretched across the list's width, with a height of 52 that has to match the layout's
        // ChildHeight in General.
        var rt = o.AddComponent<RectTransform>();
        rt.Set(UiKit.TopLeft, UiKit.TopRight, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 52f));
        var face = o.AddComponent<Image>();
        face.Color = new Color(0.07f, 0.09f, 0.12f, 0.82f);
        var toggle = o.AddComponent<Toggle>();
        // Runs the full height of the left edge but starts with no width, so it can't be seen
        // until it is given some; ButtonStyle holds it for that.
        var accent = Widgets.Create(o, "Accent", UiKit.BottomLeft, UiKit.TopLeft, Vector2.Zero, Vector2.Zero, new Vector2(0f, 0.5f));
        var accentImage = UiKit.Rect(accent, UiTheme.Accent);
        // The 70 kept free on the right clears the mark, which takes up 18 + 26 = 44 there.
        var label = UiKit.Label(UiKit.Fill(o, "Name", 22f, 0f, 70f, 0f), "", UiTheme.BodySize, UiTheme.Ink, bold: true);
        var mark = Widgets.Create(o, "Mark", new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-18f, 0f), new Vector2(26f, 26f), new Vector2(1f, 0.5f));
        // Three layers make the mark: a light square of 26, a dark well inset by 2 that leaves
        // only its rim, and a check of 14 inside. Only the check is given to the toggle, so the
        // rim and well stay when the language isn't chosen.
        UiKit.Rect(mark, new Color(0.85f, 0.88f, 0.92f, 0.9f));
        UiKit.Rect(UiKit.Fill(mark.SceneObject, "Well", 2f, 2f, 2f, 2f), new Color(0.03f, 0.04f, 0.06f, 1f));
        toggle.Checkmark = UiKit.Rect(UiKit.Fill(mark.SceneObject, "Check", 6f, 6f, 6f, 6f), UiTheme.Accent);
        var style = o.AddComponent<ButtonStyle>();
        style.Face = face;
        style.Accent = accentImage;
        style.Label = label;
    });

    private static SceneObject Display(PanelSettings panel, SceneObject card)
    {
        var page = Page(card, "Display");
        // Without a heading the rows start at -4, which leaves room for five of them; the last
        // begins at -252.
        panel.FullScreenToggle = UiKit.ToggleRow(page, "Full Screen", "full_screen", new Vector2(0f, -4f), ColumnWidth, static _ => { });
        panel.WindowSize = UiKit.SliderRow(page, "Window Size", new Vector2(0f, -4f - RowStep), ColumnWidth, static _ => { });
        panel.VSyncToggle = UiKit.ToggleRow(page, "Vertical Sync", "vsync", new Vector2(0f, -4f - 2 * RowStep), ColumnWidth, static _ => { });
        panel.FrameRateCap = UiKit.SliderRow(page, "Frame Rate Cap", new Vector2(0f, -4f - 3 * RowStep), ColumnWidth, static _ => { });
        panel.InterfaceScale = UiKit.SliderRow(page, "Interface Size", new Vector2(0f, -4f - 4 * RowStep), ColumnWidth, static _ => { });
        UiKit.Term(UiKit.Box(page, "Hint", UiKit.TopLeft, new Vector2(ColumnWidth + 28f, -4f), new Vector2(ColumnWidth, 120f)), "display_hint",
            UiTheme.BodySize, UiTheme.InkDim, TextAnchor.UpperLeft, wrap: true);
        return page;
    }

    private static SceneObject Bindings(PanelSettings panel, SceneObject card, BindingDevice device, string hintTerm)
    {
        var page = Page(card, device == BindingDevice.GamePad ? "Game Pad" : "Keyboard");
        var slots = ControlBindings.SlotsOf(device);
        // Rounds up, so an odd slot goes to the left column: 7 slots give 4 and 3. With no slots
        // this is 0, but the loop that divides by it doesn't run then.
        var perColumn = (slots.Count + 1) / 2;
        const float rowHeight = 46f;
        const float step = 54f;
        for (var i = 0; i < slots.Count; i++)
        {
            var x = i < perColumn ? 0f : ColumnWidth + 28f;
            // The remainder starts the right column at the top again: with 4 to a column, slot 4
            // is in row 0. The page is 396 high and the hint takes the lowest 50, so six rows,
            // ending at 320, fit above it and a seventh, ending at 374, would run into it.
            var y = -4f - (i % perColumn) * step;
            var button = UiKit.Button(page, "Bind " + slots[i].Id, slots[i].Term, UiKit.TopLeft, new Vector2(x, y), new Vector2(ColumnWidth, rowHeight), fontSize: UiTheme.BodySize);
            var keyBox = Widgets.Create(button.SceneObject, "Key", new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(210f, 34f), new Vector2(1f, 0.5f));
            UiKit.Rect(keyBox, new Color(1f, 1f, 1f, 0.08f));
            var key = UiKit.Label(UiKit.Fill(keyBox.SceneObject, "Name", 8f, 0f, 8f, 0f), "", UiTheme.BodySize, UiTheme.Accent, TextAnchor.MiddleCenter, bold: true);
            // The key's name is handed to the button's style as well as to the row, so its look
            // can follow the button's state.
            button.GetComponent<ButtonStyle>()!.Detail = key;
            var row = button.SceneObject.AddComponent<BindingRow>();
            row.Device = device;
            // An index into SlotsOf for this device, not an id, so it only means something
            // together with Device and as long as that order holds.
            row.Slot = i;
            row.KeyLabel = key;
            panel.AddBindingRow(row);
        }
        UiKit.Term(UiKit.Box(page, "Hint", UiKit.BottomLeft, new Vector2(4f, 10f), new Vector2(ColumnWidth + 220f, 40f)), hintTerm, UiTheme.SmallSize, UiTheme.InkFaint, wrap: true);
        // The device is captured, so the button puts back the keys of its own page and leaves the
        // other device alone.
        UiKit.Button(page, "Reset", "reset_defaults", UiKit.BottomRight, new Vector2(0f, 4f), new Vector2(320f, UiTheme.ButtonHeight), () => panel.ResetBindings(device),
            alignment: TextAnchor.MiddleCenter);
        return page;
    }

    /// <summary>The question asked when the key chosen already does something else.</summary>
    private static void SwapQuestion(PanelSettings panel, SceneObject o)
    {
        // the page behind dims and takes no clicks while the question is open
        var veil = UiKit.Fill(o, "Swap Question").SceneObject;
        // Being a raycast target is what stops clicks from reaching the controls underneath; the
        // colour alone would only dim them.
        UiKit.Rect(veil.GetComponent<RectTransform>()!, new Color(0.01f, 0.015f, 0.025f, 0.8f)).RaycastTarget = true;
        var card = UiKit.Card(veil, "Card", UiKit.Centre, new Vector2(0f, -20f), new Vector2(640f, 220f)).SceneObject;
        // Fully opaque, so the rows behind don't show through the question.
        card.GetComponent<Image>()!.Color = UiTheme.CardLight.WithAlpha(1f);
        var box = card;
        panel.SwapMessage = UiKit.Label(UiKit.Box(box, "Question", UiKit.TopCentre, new Vector2(0f, -24f), new Vector2(580f, 90f)), "", UiTheme.BodySize + 2, UiTheme.Ink,
            TextAnchor.MiddleCenter, wrap: true);
        // Cancel ends the key capture and so drops the choice; only Swap goes on to ConfirmSwap.
        var cancel = UiKit.Button(box, "Cancel", "cancel", UiKit.BottomCentre, new Vector2(-150f, 28f), new Vector2(260f, 50f), panel.EndCapture, alignment: TextAnchor.MiddleCenter);
        cancel.PressFeedback = UIFeedbackKind.Back;
        panel.SwapButton = UiKit.Button(box, "Swap", "swap", UiKit.BottomCentre, new Vector2(150f, 28f), new Vector2(260f, 50f), panel.ConfirmSwap, alignment: TextAnchor.MiddleCenter);
        // The panel gets the veil and not the card, so that switching it shows or hides the
        // dimming, the click guard and the question in one go.
        panel.SwapBox = veil;
    }
}

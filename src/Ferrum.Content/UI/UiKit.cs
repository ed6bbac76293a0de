using System.Numerics;
using Ferrum.Engine.Animation;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.UI;
using Ferrum.UI.Panels;

namespace Ferrum.Content.UI;

/// <summary>
/// Small builders for the screens, so each screen's layout reads as a list of what is on it:
/// panels with their fade, cards, labels (fixed or locale terms), menu buttons with their hover
/// and focus look, slider and toggle rows, progress bars. Positions are canvas units from the
/// given anchor; build inside a construction scope so panels are set up before they start.
/// </summary>
public static class UiKit
{
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 TopCentre = new(0.5f, 1f);
    public static readonly Vector2 BottomCentre = new(0.5f, 0f);

    /// <summary>A panel over the whole screen: its fade, its key scope and the panel component, tagged for the flow.</summary>
    public static T Panel<T>(SceneObject canvas, string name, string tag) where T : PanelBase, new()
    {
        var rt = Widgets.CreateStretched(canvas, name);
        var o = rt.SceneObject;
        o.Tag = tag;
        o.AddComponent<CanvasGroup>();
        var animator = o.AddComponent<Animator>();
        animator.RuntimeController = PanelAnimation.Controller;
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        o.AddComponent<NavigationScope>();
        return o.AddComponent<T>();
    }

    /// <summary>A widget placed by one anchor point: <paramref name="position"/> from the anchor to the pivot (the same point of the widget).</summary>
    public static RectTransform Box(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        Widgets.Create(parent, name, anchor, anchor, position, size, anchor);

    /// <summary>A widget stretched over its parent, inset by the margins.</summary>
    public static RectTransform Fill(SceneObject parent, string name, float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        var rt = Widgets.CreateStretched(parent, name);
        rt.Stretch(left, bottom, right, top);
        return rt;
    }

    /// <summary>A plain coloured rectangle that lets the pointer through.</summary>
    public static Image Rect(RectTransform rt, Color color, Sprite? sprite = null)
    {
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A card: a dark face with a thin accent line along its top edge.</summary>
    public static RectTransform Card(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, bool accentLine = true)
    {
        var rt = Box(parent, name, anchor, position, size);
        var face = Rect(rt, UiTheme.Card);
        face.RaycastTarget = true;
        if (accentLine)
        {
            var line = Widgets.Create(rt.SceneObject, "Accent Line", TopLeft, TopRight, Vector2.Zero, new Vector2(0f, 2f), new Vector2(0.5f, 1f));
            Rect(line, UiTheme.AccentDim);
        }
        return rt;
    }

    /// <summary>A label with fixed text.</summary>
    public static Text Label(RectTransform rt, string content, int size, Color color, TextAnchor alignment = TextAnchor.MiddleLeft, bool bold = false, bool wrap = false)
    {
        var text = rt.SceneObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.Bold = bold;
        text.Wrap = wrap;
        text.RaycastTarget = false;
        // a longer translation draws smaller rather than run past its box
        text.ShrinkToFit = true;
        return text;
    }

    /// <summary>A label that shows a locale term (and follows language changes).</summary>
    public static Text Term(RectTransform rt, string term, int size, Color color, TextAnchor alignment = TextAnchor.MiddleLeft, bool bold = false, bool upper = false, bool wrap = false)
    {
        var text = Label(rt, "", size, color, alignment, bold, wrap);
        var localized = rt.SceneObject.AddComponent<LocalizedText>();
        localized.UpperCase = upper;
        localized.Term = term;
        return text;
    }

    /// <summary>A screen title: bold capitals on a soft shadow, with a short accent bar under it.</summary>
    public static Text Title(SceneObject parent, string term, Vector2 anchor, Vector2 position, float width, int size = UiTheme.TitleSize)
    {
        var box = Box(parent, "Title", anchor, position, new Vector2(width, size * 1.3f));
        var shadow = Fill(box.SceneObject, "Shadow");
        shadow.AnchoredPosition = new Vector2(2f, -3f);
        Term(shadow, term, size, new Color(0f, 0f, 0f, 0.55f), AlignmentOf(anchor), bold: true, upper: true);
        var title = Term(Fill(box.SceneObject, "Text"), term, size, UiTheme.Ink, AlignmentOf(anchor), bold: true, upper: true);
        var barX = anchor.X switch { < 0.25f => 0f, > 0.75f => width - 64f, _ => width * 0.5f - 32f };
        var bar = Widgets.Create(box.SceneObject, "Bar", BottomLeft, BottomLeft, new Vector2(barX, -8f), new Vector2(64f, 4f), BottomLeft);
        Rect(bar, UiTheme.Accent);
        return title;
    }

    private static TextAnchor AlignmentOf(Vector2 anchor) => anchor.X switch
    {
        < 0.25f => TextAnchor.MiddleLeft,
        > 0.75f => TextAnchor.MiddleRight,
        _ => TextAnchor.MiddleCenter,
    };

    /// <summary>
    /// A menu button: a dark face that brightens when pointed at or focused, an accent bar at its
    /// left, a caption from a term; <paramref name="onClick"/> runs on a click, Enter or a pad's A.
    /// </summary>
    public static Button Button(SceneObject parent, string name, string term, Vector2 anchor, Vector2 position, Vector2 size, Action? onClick = null,
        int fontSize = UiTheme.ButtonSize, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var rt = Box(parent, name, anchor, position, size);
        var o = rt.SceneObject;
        var face = o.AddComponent<Image>();
        face.Color = new Color(0.07f, 0.09f, 0.12f, 0.82f);
        var button = o.AddComponent<Button>();
        var accent = Widgets.Create(o, "Accent", BottomLeft, TopLeft, Vector2.Zero, new Vector2(0f, 0f), new Vector2(0f, 0.5f));
        var accentImage = Rect(accent, UiTheme.Accent);
        var inset = alignment == TextAnchor.MiddleCenter ? 12f : 22f;
        var label = Term(Fill(o, "Label", inset, 0f, 12f, 0f), term, fontSize, UiTheme.Ink, alignment, bold: true, upper: true);
        var style = o.AddComponent<ButtonStyle>();
        style.Face = face;
        style.Accent = accentImage;
        style.Label = label;
        if (onClick is not null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A square button with a picture instead of a caption (the level stepper's arrows).</summary>
    public static Button IconButton(SceneObject parent, string name, Sprite icon, Vector2 anchor, Vector2 position, Vector2 size, Action onClick)
    {
        var rt = Box(parent, name, anchor, position, size);
        var o = rt.SceneObject;
        var face = o.AddComponent<Image>();
        face.Color = new Color(0.07f, 0.09f, 0.12f, 0.82f);
        var button = o.AddComponent<Button>();
        var accent = Widgets.Create(o, "Accent", BottomLeft, TopLeft, Vector2.Zero, Vector2.Zero, new Vector2(0f, 0.5f));
        var picture = Rect(Box(o, "Icon", Centre, Vector2.Zero, new Vector2(size.Y * 0.45f, size.Y * 0.45f)), UiTheme.Ink, icon);
        picture.PreserveAspect = true;
        var style = o.AddComponent<ButtonStyle>();
        style.Face = face;
        style.Accent = Rect(accent, UiTheme.Accent);
        style.Icon = picture;
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A button whose click sets one of the flow's triggers.</summary>
    public static Button FlowButton(SceneObject parent, string name, string term, string trigger, Vector2 anchor, Vector2 position, Vector2 size,
        int fontSize = UiTheme.ButtonSize, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var button = Button(parent, name, term, anchor, position, size, null, fontSize, alignment);
        button.SceneObject.AddComponent<FlowTriggerButton>().Trigger = trigger;
        return button;
    }

    /// <summary>A "Back" button: Esc and a pad's B press it too, and it sounds like going back.</summary>
    public static Button BackButton(PanelBase panel, SceneObject parent, string trigger, Vector2 anchor, Vector2 position, Action? onClick = null)
    {
        var button = onClick is null
            ? FlowButton(parent, "Back", "back", trigger, anchor, position, new Vector2(180f, UiTheme.ButtonHeight), alignment: TextAnchor.MiddleCenter)
            : Button(parent, "Back", "back", anchor, position, new Vector2(180f, UiTheme.ButtonHeight), onClick, alignment: TextAnchor.MiddleCenter);
        button.PressFeedback = UIFeedbackKind.Back;
        button.SceneObject.Tag = Ferrum.Data.Catalogue.R.Tags.UIBtnBack;
        var scope = panel.GetComponent<NavigationScope>()!;
        scope.CancelButton = button;
        return button;
    }

    /// <summary>
    /// A row for a slider: a caption on the left, the slider on the right, the whole row lit while
    /// the slider has the focus. The slider counts in whole numbers.
    /// </summary>
    public static (Slider Slider, Text Caption) SliderRow(SceneObject parent, string name, Vector2 position, float width, Action<float> onChange, float height = 52f)
    {
        var row = Box(parent, name, TopLeft, position, new Vector2(width, height));
        var face = Rect(row, new Color(0.07f, 0.09f, 0.12f, 0.82f));
        var accent = Widgets.Create(row.SceneObject, "Accent", BottomLeft, TopLeft, Vector2.Zero, Vector2.Zero, new Vector2(0f, 0.5f));
        var accentImage = Rect(accent, UiTheme.Accent);
        // the caption takes the larger part: translated captions run longer than the English
        var caption = Label(Widgets.Create(row.SceneObject, "Caption", BottomLeft, TopLeft, new Vector2(22f, 0f), new Vector2(width * 0.6f - 30f, 0f), new Vector2(0f, 0.5f)),
            "", UiTheme.BodySize, UiTheme.Ink, bold: true);
        var sliderRt = Widgets.Create(row.SceneObject, "Slider", new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-18f, 0f), new Vector2(width * 0.4f - 10f, 26f), new Vector2(1f, 0.5f));
        var slider = sliderRt.SceneObject.AddComponent<Slider>();
        slider.WholeNumbers = true;
        slider.OnValueChanged.AddListener(onChange);
        var style = row.SceneObject.AddComponent<ButtonStyle>();
        style.Target = slider;
        style.Face = face;
        style.Accent = accentImage;
        style.Label = caption;
        return (slider, caption);
    }

    /// <summary>A row with a toggle: the caption (a term) on the left, the box on the right.</summary>
    public static Toggle ToggleRow(SceneObject parent, string name, string term, Vector2 position, float width, Action<bool> onChange, float height = 52f)
    {
        var row = Box(parent, name, TopLeft, position, new Vector2(width, height));
        var face = Rect(row, new Color(0.07f, 0.09f, 0.12f, 0.82f));
        face.RaycastTarget = true;
        var accent = Widgets.Create(row.SceneObject, "Accent", BottomLeft, TopLeft, Vector2.Zero, Vector2.Zero, new Vector2(0f, 0.5f));
        var accentImage = Rect(accent, UiTheme.Accent);
        var caption = Term(Widgets.Create(row.SceneObject, "Caption", BottomLeft, TopLeft, new Vector2(22f, 0f), new Vector2(width - 100f, 0f), new Vector2(0f, 0.5f)),
            term, UiTheme.BodySize, UiTheme.Ink, bold: true);
        // the whole row is the toggle, so a click anywhere on it switches
        var toggle = row.SceneObject.AddComponent<Toggle>();
        var boxRt = Widgets.Create(row.SceneObject, "Box", new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-18f, 0f), new Vector2(30f, 30f), new Vector2(1f, 0.5f));
        Rect(boxRt, new Color(0.85f, 0.88f, 0.92f, 0.9f));
        Rect(Fill(boxRt.SceneObject, "Well", 2f, 2f, 2f, 2f), new Color(0.03f, 0.04f, 0.06f, 1f));
        toggle.Checkmark = Rect(Fill(boxRt.SceneObject, "Check", 7f, 7f, 7f, 7f), UiTheme.Accent);
        toggle.OnValueChanged.AddListener(onChange);
        var style = row.SceneObject.AddComponent<ButtonStyle>();
        style.Face = face;
        style.Accent = accentImage;
        style.Label = caption;
        return toggle;
    }

    /// <summary>A progress bar: a faint track and a filled image (returned) from the left.</summary>
    public static Image ProgressBar(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color fill)
    {
        var rt = Box(parent, name, anchor, position, size);
        Rect(rt, new Color(1f, 1f, 1f, 0.1f));
        var image = Rect(Fill(rt.SceneObject, "Fill"), fill);
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.FillAmount = 0f;
        return image;
    }

    /// <summary>
    /// A screen over the menu scene: dark on the left, where its words and lists go, clear on the
    /// right, where the soldier stands; the backdrop still takes the pointer, so clicks stay here.
    /// </summary>
    public static void SideFade(SceneObject panel, float width)
    {
        var fade = Rect(Box(panel, "Fade", BottomLeft, Vector2.Zero, new Vector2(width, 0f)), new Color(0.015f, 0.02f, 0.03f, 0.94f), UiArt.FadeRight);
        fade.RectTransform.AnchorMax = new Vector2(0f, 1f);
        Rect(Fill(panel, "Floor Fade"), new Color(0f, 0f, 0f, 0.5f), UiArt.FadeUp);
        Rect(Fill(panel, "Catcher"), Color.Clear).RaycastTarget = true;
    }

    /// <summary>A full-screen picture behind a panel's content.</summary>
    public static Image Backdrop(SceneObject panel, Color tint, Sprite? sprite = null)
    {
        var image = Rect(Fill(panel, "Backdrop"), tint, sprite);
        // the backdrop catches the pointer, so clicks do not reach the screen behind
        image.RaycastTarget = true;
        return image;
    }
}

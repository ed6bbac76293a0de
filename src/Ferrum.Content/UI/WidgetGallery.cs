/*
 * Registers two scenes whose builders put their objects into the current world: a gallery of
 * widgets, and a backdrop with the on-screen controls over it. The gallery's builder lays a
 * gradient and four panels on one canvas, then hands each panel to its own method to fill. Those
 * methods work through small helpers that create an object, add its component and return it for
 * further setup. The helpers measure from the parent's top-left corner with y growing downward and
 * negate y for the canvas. No state stays in the class between builds; the click count lives in
 * the button listeners.
 */
using System.Globalization;
using System.Numerics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using SceneData = Ferrum.Engine.Scene.Scene;

namespace Ferrum.Content.UI;

/// <summary>
/// A screen that shows every kind of widget at once, to look at the toolkit's drawing and try it
/// with the mouse: rich texts in English and Polish, filled images at 30 %, a slider, toggles in
/// a group, buttons and a long list in a scroll view.
/// </summary>
public static class WidgetGallery
{
    public const string SceneName = "WidgetGallery";

    public static readonly Color PanelColor = new(0.06f, 0.07f, 0.09f, 0.78f);
    public static readonly Color ButtonFace = new(0.16f, 0.18f, 0.22f, 0.92f);
    public static readonly Color Ink = new(0.93f, 0.94f, 0.96f);
    public static readonly Color Muted = new(0.66f, 0.7f, 0.76f);

    /// <summary>A screen with only the on-screen sticks and buttons over the gallery's backdrop.</summary>
    public const string OnScreenControlsScene = "OnScreenControlsCheck";

    /// <summary>
    /// Only hands over the builders. Each one reads World.Current when it runs, so the world to be
    /// filled must be the current one by then.
    /// </summary>
    public static void Register(SceneManager scenes)
    {
        scenes.Register(SceneName, 90, static scene => Build(scene));
        scenes.Register(OnScreenControlsScene, 91, static scene => BuildOnScreenControls());
    }

    private static void BuildOnScreenControls()
    {
        var world = World.Current;
        var canvas = Widgets.CreateCanvas(world, "Backdrop");
        var backdrop = Widgets.CreateStretched(canvas.SceneObject, "Backdrop").SceneObject.AddComponent<Image>();
        backdrop.Sprite = new Sprite(Gradient());
        // The backdrop covers the whole canvas, so it must not count as a target for presses meant
        // for the controls.
        backdrop.RaycastTarget = false;
        OnScreenControls.Create(world);
    }

    private static void Build(SceneData scene)
    {
        var world = World.Current;
        var canvas = Widgets.CreateCanvas(world, "Gallery");
        var root = canvas.SceneObject;

        // a backdrop with some colour, so the translucent panels read as such
        var backdrop = Widgets.CreateStretched(root, "Backdrop").SceneObject.AddComponent<Image>();
        backdrop.Sprite = new Sprite(Gradient());
        backdrop.RaycastTarget = false;

        // The panels fill the 1280 × 720 canvas with a margin of 24. The left column ends at 24 +
        // 600 = 624 and the list starts 24 further on, at 648, ending at 1256. The left panels are
        // 12 apart (354 to 366, 516 to 528), and both columns end at 696, so a changed height
        // means moving the panels below it.
        BuildTexts(Panel(root, "Texts", 24, 24, 600, 330));
        BuildFills(Panel(root, "Fills", 24, 366, 600, 150));
        BuildControls(Panel(root, "Controls", 24, 528, 600, 168));
        BuildList(Panel(root, "List", 648, 24, 608, 672));
    }

    // a panel with its top-left corner at (left, top) canvas units from the canvas's top-left
    private static RectTransform Panel(SceneObject parent, string name, float left, float top, float width, float height)
    {
        // Anchors and pivot all sit at the top-left corner and canvas y grows upward, hence the
        // minus: a top of 528 becomes y = -528.
        var rt = Widgets.Create(parent, name, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(left, -top), new Vector2(width, height), new Vector2(0f, 1f));
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = PanelColor;
        return rt;
    }

    /// <summary>A text placed with its top-left corner at (x, y) below and right of the parent's top-left corner.</summary>
    public static Text Label(SceneObject parent, string name, string content, float x, float y, float width, float height, int size, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var rt = Widgets.Create(parent, name, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(x, -y), new Vector2(width, height), new Vector2(0f, 1f));
        var text = rt.SceneObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Alignment = alignment;
        text.Color = Ink;
        // Text lets presses through to what lies under it, which keeps the captions of buttons and
        // toggles from blocking their own control.
        text.RaycastTarget = false;
        return text;
    }

    private static void BuildTexts(RectTransform panel)
    {
        var p = panel.SceneObject;
        Label(p, "Title", "<b>Widget gallery</b>  <size=16><color=#9AA4B1>texts, images, controls, lists</color></size>", 20, 14, 560, 40, 28);
        Label(p, "Score", "Score: <color=#FFD24A><b>12</b></color> / 20\n<color=#9AA4B1>02:35</color>", 20, 62, 260, 60, 22);
        // One colour is written with six hex digits and the other with eight, so both forms are
        // drawn.
        Label(p, "Teams", "<color=#FF5A4E>Red <b>3</b></color>  :  <color=#4AA3FFFF>Blue <b>2</b></color>", 300, 62, 280, 30, 22);
        Label(p, "English", "The quick brown fox jumps over the lazy dog. <size=14>Small,</size> <size=30>large</size> and <b>bold</b> runs share one baseline; a <color=lime>long</color> sentence wraps between words to fit its box.", 20, 126, 560, 84, 18);
        Label(p, "Polish", "Zażółć gęślą jaźń. <b>ĄĆĘŁŃÓŚŹŻ</b> ąćęłńóśźż — <color=orange>Pchnąć w tę łódź jeża lub ośm skrzyń fig.</color>", 20, 214, 560, 60, 18);
        // Label colours its text with Ink, so the muted colour is set afterwards on the text it
        // returns.
        Label(p, "Unknown", "Unknown tags stay as typed: <i>not italic</i>, <color=nope>no colour</color>.", 20, 284, 560, 30, 16).Color = Muted;
    }

    private static void BuildFills(RectTransform panel)
    {
        var p = panel.SceneObject;
        Label(p, "Caption", "Filled images at 30 %", 20, 12, 400, 26, 18);
        // One gradient sprite serves all three filled images below.
        var bar = Sprite(new Color(0.3f, 0.9f, 0.45f), new Color(0.95f, 0.85f, 0.25f));
        var back = Image(p, "BarBack", 20, 48, 360, 28, null);
        back.Color = new Color(0f, 0f, 0f, 0.5f);
        // Has the same rectangle as the dark back and is created after it, so the bar lies over
        // its own track. At 0.3 the filled part is 108 of the 360 units wide.
        var fill = Image(p, "BarFill", 20, 48, 360, 28, bar);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0.3f;
        // A fixed text, not read from the fill amount: change the two together.
        Label(p, "BarValue", "30 %", 390, 50, 80, 26, 18);

        var vertical = Image(p, "Vertical", 20, 88, 360, 40, bar);
        vertical.Type = ImageType.Filled;
        vertical.FillMethod = FillMethod.Vertical;
        vertical.FillAmount = 0.3f;

        var radialBack = Image(p, "RadialBack", 470, 24, 100, 100, null);
        radialBack.Color = new Color(0f, 0f, 0f, 0.5f);
        var radial = Image(p, "Radial", 470, 24, 100, 100, bar);
        radial.Type = ImageType.Filled;
        radial.FillMethod = FillMethod.Radial360;
        radial.FillOrigin = 2;
        // 0.3 of the full circle is a sector of 108 degrees.
        radial.FillAmount = 0.3f;
    }

    private static void BuildControls(RectTransform panel)
    {
        var p = panel.SceneObject;
        var value = Label(p, "SliderValue", "Volume 60", 400, 14, 180, 26, 18);
        var slider = Widgets.Create(p, "Slider", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(20, -14), new Vector2(360, 26), new Vector2(0f, 1f))
            .SceneObject.AddComponent<Slider>();
        slider.MinValue = 0;
        slider.MaxValue = 100;
        slider.WholeNumbers = true;
        slider.Value = 60;
        // The listener is added after the starting value is set, so the label's first text,
        // "Volume 60", is typed by hand above and has to match that value.
        slider.OnValueChanged.AddListener(v => value.Content = "Volume " + v.ToString("0", CultureInfo.InvariantCulture));

        var group = p.AddComponent<ToggleGroup>();
        string[] levels = ["Łatwy", "Średni", "Trudny"];
        for (var i = 0; i < levels.Length; i++)
        {
            var t = Toggle(p, levels[i], 20 + i * 130, 56, 120);
            // Set before the toggle joins the group, so exactly one member, the middle one, is on
            // as the group fills.
            t.IsOn = i == 1;
            t.Group = group;
        }
        // Gets no group, so it switches independently of the three levels.
        Toggle(p, "Friendly fire", 420, 56, 170).IsOn = true;

        var clicks = Label(p, "Clicks", "Clicks: 0", 420, 120, 170, 30, 18, TextAnchor.MiddleLeft);
        // All three listeners capture this one variable, so the buttons count together: a click on
        // Play and then one on Quit shows 2. A new build starts again from zero.
        var count = 0;
        string[] names = ["Play", "Settings", "Quit"];
        for (var i = 0; i < names.Length; i++)
        {
            var b = Button(p, names[i], 20 + i * 130, 116, 120, 36);
            b.OnClick.AddListener(() => clicks.Content = "Clicks: " + (++count).ToString(CultureInfo.InvariantCulture));
        }
        var disabled = Button(p, "Locked", 20 + 3 * 130, 116, 0, 0);
        disabled.SceneObject.SetActive(false);
    }

    private static void BuildList(RectTransform panel)
    {
        var p = panel.SceneObject;
        Label(p, "Caption", "<b>Scoreboard</b>  <color=#9AA4B1>drag or use the wheel</color>", 20, 14, 560, 30, 20);
        // Stretched over the panel, so the size is a difference from the parent's: 608 - 40 by 672
        // - 112 gives a view of 568 × 560. The shift of 26 downward leaves more room at the top,
        // where the caption stands.
        var view = Widgets.Create(p, "View", Vector2.Zero, Vector2.One, new Vector2(0f, -26f), new Vector2(-40f, -112f));
        var viewBack = view.SceneObject.AddComponent<Image>();
        viewBack.Color = new Color(0f, 0f, 0f, 0.25f);
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        // Anchored along the view's top edge with the pivot there too, so the content grows
        // downward from the first row. Its height starts at zero and comes from the layout's
        // FitContent.
        var content = Widgets.Create(view.SceneObject, "Content", new Vector2(0f, 1f), new Vector2(1f, 1f), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1f));
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.FitContent = true;
        layout.ChildHeight = 44;
        layout.Spacing = 4;
        layout.Padding = new Padding(6, 16, 6, 6);
        string[] names = ["Kowalski", "Żaneta", "Bot Ślimak", "Grzegorz", "Łucja", "Bot Jeż", "Mikołaj", "Ola", "Bot Źrebak", "Paweł", "Ewa", "Bot Łoś"];
        // Thirty rows of 44 with 29 gaps of 4 make 1436 units before padding, well over the view's
        // 560, so there is something to scroll.
        for (var i = 0; i < 30; i++)
        {
            var row = Widgets.Create(content.SceneObject, $"Row{i}", new Vector2(100, 44));
            var image = row.SceneObject.AddComponent<Image>();
            image.Color = i % 2 == 0 ? ButtonFace : new Color(0.12f, 0.14f, 0.17f, 0.92f);
            row.SceneObject.AddComponent<Button>();
            // Falls from 40 in the first row to 11 in the last, which keeps the board in ranked
            // order without sorting.
            var kills = 40 - i;
            // The twelve names repeat through the remainder: row index 12 reads "13. Kowalski".
            Label(row.SceneObject, "Name", $"{i + 1}. {names[i % names.Length]}", 12, 0, 300, 44, 18, TextAnchor.MiddleLeft);
            Label(row.SceneObject, "Kills", $"<b>{kills}</b> <color=#9AA4B1>zabójstw</color>", 330, 0, 200, 44, 18, TextAnchor.MiddleRight);
        }
        scroll.Content = content;
    }

    /// <summary>
    /// A null sprite is allowed; the dark backs pass it and set only a colour. The method shares
    /// its name with the component type, and inside the angle brackets the name still means the
    /// type.
    /// </summary>
    private static Image Image(SceneObject parent, string name, float x, float y, float width, float height, Sprite? sprite)
    {
        var rt = Widgets.Create(parent, name, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(x, -y), new Vector2(width, height), new Vector2(0f, 1f));
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.RaycastTarget = false;
        return image;
    }

    private static Toggle Toggle(SceneObject parent, string caption, float x, float y, float width)
    {
        var rt = Widgets.Create(parent, caption, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(x, -y), new Vector2(width, 34), new Vector2(0f, 1f));
        var toggle = rt.SceneObject.AddComponent<Toggle>();
        // The caption starts 38 units in, leaving the left end free, and gets the rest: a toggle
        // 170 wide has 132 for its text.
        Label(rt.SceneObject, "Label", caption, 38, 0, width - 38, 34, 18, TextAnchor.MiddleLeft);
        return toggle;
    }

    private static Button Button(SceneObject parent, string caption, float x, float y, float width, float height)
    {
        var rt = Widgets.Create(parent, caption, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(x, -y), new Vector2(width, height), new Vector2(0f, 1f));
        // This image is the face that takes the presses, since the caption over it lets them
        // through.
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = ButtonFace;
        var button = rt.SceneObject.AddComponent<Button>();
        Label(rt.SceneObject, "Label", caption, 0, 0, width, height, 18, TextAnchor.MiddleCenter);
        return button;
    }

    private static Sprite Sprite(Color left, Color right)
    {
        var t = new Texture("gallery_bar", 64, 8) { Repeat = false };
        for (var x = 0; x < t.Width; x++)
        {
            // Dividing by 63 rather than 64 makes the last column exactly the right colour, and
            // the float literal avoids integer division.
            var c = Color.Lerp(left, right, x / (t.Width - 1f));
            for (var y = 0; y < t.Height; y++) t.SetPixel(x, y, c);
        }
        return new Sprite(t);
    }

    private static Texture Gradient()
    {
        // 64 × 36 has the shape of the 1280 × 720 canvas, so one texel covers a square of 20
        // units.
        var t = new Texture("gallery_backdrop", 64, 36) { Repeat = false };
        for (var y = 0; y < t.Height; y++)
        {
            for (var x = 0; x < t.Width; x++)
            {
                var u = x / (t.Width - 1f);
                var v = y / (t.Height - 1f);
                // Red rises and blue falls with x, while green rises with y: (0.16, 0.22, 0.54) at
                // u = v = 0 and (0.46, 0.34, 0.34) at u = v = 1. All channels stay between 0 and
                // 1, so none is cut off.
                t.SetPixel(x, y, new Color(0.16f + 0.3f * u, 0.22f + 0.12f * v, 0.34f + 0.2f * (1f - u)));
            }
        }
        return t;
    }
}

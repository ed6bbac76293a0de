using System.Numerics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Online.Recording;

namespace Ferrum.Content.UI;

/// <summary>
/// The recorder's own screen over whatever is showing: a card with the kept recordings (first
/// frame, when, how long, how big; play and delete), where they are kept, a button that shows
/// the folder, and one that closes the screen.
/// </summary>
public static class RecordingsScreen
{
    public const string ObjectName = "Recordings screen";
    public const int SortOrder = 900;
    private const float CardWidth = 1040f;
    private const float CardHeight = 620f;
    private const float RowHeight = 124f;

    private static readonly Color Dim = new(0.01f, 0.015f, 0.025f, 0.8f);
    private static readonly Color Card = new(0.055f, 0.07f, 0.095f, 0.96f);
    private static readonly Color RowFace = new(0.1f, 0.12f, 0.16f, 0.92f);
    private static readonly Color ButtonFace = new(0.16f, 0.18f, 0.23f, 1f);
    private static readonly Color Accent = new(1f, 0.62f, 0.2f, 1f);
    private static readonly Color Ink = new(0.93f, 0.95f, 0.97f, 1f);
    private static readonly Color InkDim = new(0.64f, 0.68f, 0.74f, 1f);

    /// <summary>Shows the screen (its canvas object), made on first use; its list is read again each time.</summary>
    public static SceneObject Open(World world)
    {
        var existing = world.FindByName(ObjectName);
        if (existing is null) return Build(world);
        existing.SetActive(false);
        existing.SetActive(true);
        return existing;
    }

    private static SceneObject Build(World world)
    {
        var terms = Localization.Current;
        var canvas = Widgets.CreateCanvas(world, ObjectName, SortOrder);
        var root = canvas.SceneObject;
        root.SetActive(false);
        var dim = Widgets.CreateStretched(root, "Dim").SceneObject.AddComponent<Image>();
        dim.Color = Dim;

        var card = Widgets.Create(root, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CardWidth, CardHeight)).SceneObject;
        card.AddComponent<Image>().Color = Card;
        var accent = Widgets.Create(card, "Accent", new Vector2(0f, 1f), new Vector2(1f, 1f), Vector2.Zero, new Vector2(0f, 4f), new Vector2(0.5f, 1f)).SceneObject.AddComponent<Image>();
        accent.Color = Accent;

        Label(card, "Title", terms.GetTerm("recordings_title"), 32, 22, 500, 48, 34, Ink, TextAnchor.MiddleLeft, bold: true);
        var folder = Label(card, "Folder", "", 32, 70, CardWidth - 64, 28, 17, InkDim, TextAnchor.MiddleLeft);
        var status = Label(card, "Status", "", 32, CardHeight - 44, CardWidth - 64, 30, 18, Accent, TextAnchor.MiddleLeft);

        var view = card.AddComponent<RecordingsView>();
        var openFolder = Button(card, "Open folder", terms.GetTerm("recordings_open_folder"), CardWidth - 412, 26, 200, 44);
        openFolder.OnClick.AddListener(view.OpenFolder);
        var back = Button(card, "Back", terms.GetTerm("recordings_back"), CardWidth - 196, 26, 164, 44);
        back.OnClick.AddListener(() => root.SetActive(false));

        // the list: rows stacked in a scroll view
        var list = Widgets.Create(card, "List", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(32, -110), new Vector2(CardWidth - 64, CardHeight - 170), new Vector2(0f, 1f));
        list.SceneObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.25f);
        var scroll = list.SceneObject.AddComponent<ScrollView>();
        var content = Widgets.Create(list.SceneObject, "Rows", new Vector2(0f, 1f), new Vector2(1f, 1f), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1f));
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.FitContent = true;
        layout.ChildHeight = RowHeight;
        layout.Spacing = 6;
        layout.Padding = new Padding(8, 22, 8, 8);
        scroll.Content = content;
        var empty = Label(list.SceneObject, "Empty", "", 24, 24, CardWidth - 112, 80, 22, InkDim, TextAnchor.UpperLeft);

        view.rows = content.SceneObject;
        view.rowBuilder = Row;
        view.emptyLabel = empty;
        view.folderLabel = folder;
        view.statusLabel = status;
        view.placeholder = Texture.Solid("recording placeholder", new Color(0.03f, 0.04f, 0.05f));
        root.SetActive(true);
        return root;
    }

    private static RecordingRow Row(SceneObject parent)
    {
        var terms = Localization.Current;
        var rt = Widgets.Create(parent, "Recording", new Vector2(100, RowHeight));
        var o = rt.SceneObject;
        o.AddComponent<Image>().Color = RowFace;
        var thumbRt = Widgets.Create(o, "Thumbnail", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(8, -8), new Vector2(192, 108), new Vector2(0f, 1f));
        var thumb = thumbRt.SceneObject.AddComponent<RawImage>();
        thumb.RaycastTarget = false;
        var title = Label(o, "When", "", 220, 18, 420, 40, 24, Ink, TextAnchor.MiddleLeft, bold: true);
        var details = Label(o, "Details", "", 220, 62, 420, 34, 19, InkDim, TextAnchor.MiddleLeft);
        var play = Button(o, "Play", terms.GetTerm("recordings_play"), CardWidth - 64 - 30 - 320, 38, 150, 48);
        var delete = Button(o, "Delete", terms.GetTerm("recordings_delete"), CardWidth - 64 - 30 - 160, 38, 150, 48);
        return new RecordingRow { Root = o, Thumbnail = thumb, Title = title, Details = details, Play = play, Delete = delete };
    }

    private static Text Label(SceneObject parent, string name, string content, float x, float y, float width, float height, int size, Color color, TextAnchor alignment, bool bold = false)
    {
        var rt = Widgets.Create(parent, name, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(x, -y), new Vector2(width, height), new Vector2(0f, 1f));
        var text = rt.SceneObject.AddComponent<Text>();
        text.Content = bold ? $"<b>{content}</b>" : content;
        text.FontSize = size;
        text.Alignment = alignment;
        text.Color = color;
        text.RaycastTarget = false;
        return text;
    }

    private static Button Button(SceneObject parent, string name, string caption, float x, float y, float width, float height)
    {
        var rt = Widgets.Create(parent, name, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(x, -y), new Vector2(width, height), new Vector2(0f, 1f));
        rt.SceneObject.AddComponent<Image>().Color = ButtonFace;
        var button = rt.SceneObject.AddComponent<Button>();
        Label(rt.SceneObject, "Caption", caption, 0, 0, width, height, 20, Ink, TextAnchor.MiddleCenter, bold: true);
        return button;
    }
}

/*
 * Builds the recordings list as an overlay on its own canvas and brings it to the front when
 * asked. Open finds the canvas object by name, or has Build make it, then switches it off and on,
 * picks the default selection from the rows and activates the navigation scope. Build lays out the
 * card and hands the RecordingsView its containers, labels, placeholder picture and the Row
 * method, which the view holds as its row maker. The object stays in the world when Back switches
 * it off, so a later Open finds and reuses it.
 */
using System.Numerics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Online.Recording;

namespace Ferrum.Content.UI;

/// <summary>
/// The recorder's own screen over whatever is showing: a card with the kept recordings (first
/// frame, when, how long, how big; play and delete), where they are kept, a button that shows the
/// folder in the file manager, and Back. It takes the keys and the pad while it shows (Esc or B
/// goes back) and gives them back to the screen below when it goes.
/// </summary>
public static class RecordingsScreen
{
    public const string ObjectName = "Recordings screen";
    public const int SortOrder = 900;
    private const float CardWidth = 1040f;
    private const float CardHeight = 620f;
    private const float RowHeight = 124f;
    /// <summary>
    /// Leaves 32 units free at each side of the card: 1040 - 64 = 976.
    /// </summary>
    private const float ListWidth = CardWidth - 64f;

    /// <summary>Shows the screen (its canvas object), made on first use; its list is read again each time.</summary>
    public static SceneObject Open(World world)
    {
        // The object's name is the only key for reuse, so Build must give the canvas exactly this
        // name or each call would make another screen.
        var root = world.FindByName(ObjectName) ?? Build(world);
        // Switching on an object that is already on changes nothing, so it goes off first; that
        // way a call made while the screen is showing also restarts it.
        root.SetActive(false);
        root.SetActive(true);
        var view = root.GetComponentInChildren<RecordingsView>()!;
        var scope = root.GetComponent<NavigationScope>()!;
        // The rows are looked at only after the switch on above, so the choice follows the current
        // list. With three recordings the first one's Play is selected; with none the selection
        // falls to Back, which is there even when the list is empty.
        scope.DefaultSelection = view.Rows.Count > 0 ? view.Rows[0].Play : scope.CancelButton;
        scope.Activate();
        return root;
    }

    private static SceneObject Build(World world)
    {
        var canvas = Widgets.CreateCanvas(world, ObjectName, SortOrder);
        var root = canvas.SceneObject;
        // The object stays off while it is put together, because RecordingsView is added well
        // before its rows, labels and row builder are assigned further down. Open does the
        // switching on.
        root.SetActive(false);
        // The full-screen dim also catches the pointer, which keeps clicks beside the card from
        // reaching the screen below.
        UiKit.Rect(UiKit.Fill(root, "Dim"), UiTheme.Dim).RaycastTarget = true;
        var scope = root.AddComponent<NavigationScope>();

        var card = UiKit.Card(root, "Card", UiKit.Centre, Vector2.Zero, new Vector2(CardWidth, CardHeight)).SceneObject;
        UiKit.Term(UiKit.Box(card, "Title", UiKit.TopLeft, new Vector2(32f, -22f), new Vector2(520f, 48f)), "recordings_title", UiTheme.HeadingSize + 4, UiTheme.Ink, bold: true);
        var folder = UiKit.Label(UiKit.Box(card, "Folder", UiKit.TopLeft, new Vector2(32f, -70f), new Vector2(ListWidth, 26f)), "", UiTheme.SmallSize, UiTheme.InkDim);
        var status = UiKit.Label(UiKit.Box(card, "Status", UiKit.BottomLeft, new Vector2(32f, 14f), new Vector2(ListWidth, 30f)), "", UiTheme.BodySize, UiTheme.Accent);

        var view = card.AddComponent<RecordingsView>();
        UiKit.Button(card, "Open Folder", "recordings_open_folder", UiKit.TopRight, new Vector2(-232f, -26f), new Vector2(220f, UiTheme.ButtonHeight), view.OpenFolder,
            alignment: TextAnchor.MiddleCenter);
        var back = UiKit.Button(card, "Back", "recordings_back", UiKit.TopRight, new Vector2(-32f, -26f), new Vector2(184f, UiTheme.ButtonHeight), () => root.SetActive(false),
            alignment: TextAnchor.MiddleCenter);
        back.PressFeedback = UIFeedbackKind.Back;
        scope.CancelButton = back;

        // the list: rows stacked in a scroll view
        var list = UiKit.Box(card, "List", UiKit.TopLeft, new Vector2(32f, -108f), new Vector2(ListWidth, CardHeight - 166f));
        UiKit.Rect(list, new Color(0f, 0f, 0f, 0.25f)).RaycastTarget = true;
        var scroll = list.SceneObject.AddComponent<ScrollView>();
        var content = Widgets.Create(list.SceneObject, "Rows", UiKit.TopLeft, UiKit.TopRight, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1f));
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.FitContent = true;
        layout.ChildHeight = RowHeight;
        layout.Spacing = 6;
        layout.Padding = new Padding(8, 22, 8, 8);
        scroll.Content = content;
        var empty = UiKit.Label(UiKit.Box(list.SceneObject, "Empty", UiKit.TopLeft, new Vector2(24f, -24f), new Vector2(ListWidth - 48f, 80f)), "", UiTheme.BodySize + 2, UiTheme.InkDim,
            TextAnchor.UpperLeft, wrap: true);

        view.rows = content.SceneObject;
        // Handing over the method keeps the layout of a row here, while the view decides when a
        // row is made and what it shows.
        view.rowBuilder = Row;
        view.emptyLabel = empty;
        view.folderLabel = folder;
        view.statusLabel = status;
        view.placeholder = Texture.Solid("recording placeholder", new Color(0.03f, 0.04f, 0.05f));
        return root;
    }

    private static RecordingRow Row(SceneObject parent)
    {
        var o = Widgets.Create(parent, "Recording", new Vector2(100f, RowHeight)).SceneObject;
        UiKit.Rect(Widgets.RectOf(o), UiTheme.CardLight);
        // A 192 by 108 picture has the 16:9 shape and leaves 8 units above and below in a row of
        // 124. It ends at x = 200, and the texts start at 222.
        var thumb = UiKit.Box(o, "Thumbnail", new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(192f, 108f)).SceneObject.AddComponent<RawImage>();
        thumb.RaycastTarget = false;
        var title = UiKit.Label(UiKit.Box(o, "When", UiKit.TopLeft, new Vector2(222f, -20f), new Vector2(400f, 38f)), "", 24, UiTheme.Ink, bold: true);
        var details = UiKit.Label(UiKit.Box(o, "Details", UiKit.TopLeft, new Vector2(222f, -64f), new Vector2(400f, 32f)), "", UiTheme.BodySize, UiTheme.InkDim);
        // Neither button gets a press action here; both go back in the RecordingRow for its user
        // to connect. Delete covers 14 to 164 units from the right edge and Play starts at 178, a
        // gap of 14.
        var play = UiKit.Button(o, "Play", "recordings_play", new Vector2(1f, 0.5f), new Vector2(-178f, 0f), new Vector2(150f, UiTheme.ButtonHeight), alignment: TextAnchor.MiddleCenter);
        var delete = UiKit.Button(o, "Delete", "recordings_delete", new Vector2(1f, 0.5f), new Vector2(-14f, 0f), new Vector2(150f, UiTheme.ButtonHeight), alignment: TextAnchor.MiddleCenter);
        return new RecordingRow { Root = o, Thumbnail = thumb, Title = title, Details = details, Play = play, Delete = delete };
    }
}

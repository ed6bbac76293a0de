using System.Numerics;
using Ferrum.Content.Flow;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.UI.Panels;
using Ferrum.UI.Stats;

namespace Ferrum.Content.UI.Screens;

/// <summary>
/// The main menu: the game's name at the top left, a column of entries over a fade that leaves
/// the soldier of the menu scene in view on the right, and the player's rank in the bottom right.
/// Entries that later screens will fill are there but switched off.
/// </summary>
public static class MainMenuScreen
{
    /// <summary>Menu entries: name, term, the flow trigger it sets, and whether it leads anywhere yet.</summary>
    public static readonly IReadOnlyList<(string Name, string Term, string Trigger, bool Ready)> Entries =
    [
        ("Play", "play", FlowTriggers.QuickMatch, true),
        ("Custom Match", "custom_match", FlowTriggers.CustomMatch, true),
        ("Statistics", "statistics", FlowTriggers.Statistics, true),
        ("Recordings", "recordings_title", FlowTriggers.Recordings, true),
        ("Loadout", "weapons", FlowTriggers.Loadout, true),
        ("Customise", "customize", FlowTriggers.Customise, true),
        ("Achievements", "achievements", FlowTriggers.Achievements, true),
        ("Settings", "settings", FlowTriggers.Settings, true),
        ("About", "about", FlowTriggers.About, true),
        ("Quit", "quit", FlowTriggers.Quit, true),
    ];

    public static PanelMainMenu Build(SceneObject canvas)
    {
        var panel = UiKit.Panel<PanelMainMenu>(canvas, "Main Menu", R.Tags.UIPanelMainMenu);
        var o = panel.SceneObject;
        // dark on the left where the words are, clear on the right where the soldier stands
        var fade = UiKit.Rect(UiKit.Box(o, "Fade", UiKit.TopLeft, Vector2.Zero, new Vector2(760f, 0f)), new Color(0.015f, 0.02f, 0.03f, 0.92f), UiArt.FadeRight);
        fade.RectTransform.AnchorMin = Vector2.Zero;
        fade.RectTransform.AnchorMax = new Vector2(0f, 1f);
        fade.RectTransform.Pivot = Vector2.Zero;
        fade.RectTransform.AnchoredPosition = Vector2.Zero;
        UiKit.Rect(UiKit.Fill(o, "Floor Fade"), new Color(0f, 0f, 0f, 0.55f), UiArt.FadeUp);
        SplashScreen.Logo(o, UiKit.TopLeft, new Vector2(UiTheme.Margin + 8f, -34f), 60);
        UiKit.Term(UiKit.Box(o, "Tagline", UiKit.TopLeft, new Vector2(UiTheme.Margin + 8f, -150f), new Vector2(520f, 24f)), "tagline", UiTheme.BodySize, UiTheme.InkDim);

        var y = -196f;
        Button? first = null;
        foreach (var (name, term, trigger, ready) in Entries)
        {
            var button = UiKit.FlowButton(o, name, term, trigger, UiKit.TopLeft, new Vector2(UiTheme.Margin, y), new Vector2(330f, 44f));
            button.Interactable = ready;
            first ??= button;
            // a gap before the entries that leave the menus
            y -= name is "Settings" ? 54f : 46f;
        }
        var scope = panel.GetComponent<NavigationScope>()!;
        scope.DefaultSelection = first;
        // Esc on the main menu asks whether to quit
        var quit = panel.SceneObject.FindChild("Quit")!.GetComponent<Button>()!;
        scope.OnCancel.AddListener(quit.OnSubmit);
        Badge(o);
        UiKit.Term(UiKit.Box(o, "Hint", UiKit.BottomLeft, new Vector2(UiTheme.Margin, 18f), new Vector2(700f, 22f)), "menu_hint", UiTheme.SmallSize, UiTheme.InkFaint);
        return panel;
    }

    private static void Badge(SceneObject o)
    {
        var card = UiKit.Card(o, "Profile", UiKit.BottomRight, new Vector2(-UiTheme.Margin, 40f), new Vector2(380f, 96f));
        var badge = card.SceneObject.AddComponent<ProfileBadge>();
        var icon = UiKit.Box(card.SceneObject, "Insignia", new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(72f, 72f));
        badge.RankIcon = UiKit.Rect(icon, Color.White);
        badge.RankIcon.PreserveAspect = true;
        badge.RankLabel = UiKit.Label(UiKit.Box(card.SceneObject, "Rank", UiKit.TopLeft, new Vector2(100f, -14f), new Vector2(266f, 28f)), "", 22, UiTheme.Ink, bold: true);
        badge.LevelLabel = UiKit.Label(UiKit.Box(card.SceneObject, "Level", UiKit.TopLeft, new Vector2(100f, -44f), new Vector2(266f, 22f)), "", UiTheme.SmallSize, UiTheme.InkDim);
        badge.Progress = UiKit.ProgressBar(card.SceneObject, "Progress", UiKit.TopLeft, new Vector2(100f, -74f), new Vector2(262f, 6f), UiTheme.Accent);
    }
}

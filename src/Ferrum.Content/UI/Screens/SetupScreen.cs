/*
 * Builds the match set-up screen as a tree of widgets and returns its panel component, wired up
 * but with its labels still blank. The panel is created first because the steppers, sliders and
 * toggle take its methods as handlers; the controls and blank labels then go into its fields. Back
 * and Start carry flow triggers instead of panel handlers. Box uses one point as both anchor and
 * pivot, so offsets inward from a top or right edge are negative.
 */
using System.Numerics;
using Ferrum.Content.Flow;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.UI.Setup;

namespace Ferrum.Content.UI.Screens;

/// <summary>
/// The match set-up: the level with its picture and a stepper on the left; difficulty (with what it
/// means in numbers), bots, time limit and friendly fire on the right; Back and Start below.
/// </summary>
public static class SetupScreen
{
    /// <summary>
    /// Call this inside a construction scope: the panel component exists from the first line, but
    /// its fields are assigned step by step below, and it must not start before they are set.
    /// </summary>
    public static BotMatchSetupPanel Build(SceneObject canvas)
    {
        var panel = UiKit.Panel<BotMatchSetupPanel>(canvas, "Match Setup", R.Tags.UIPanelBotMatchSetup);
        var o = panel.SceneObject;
        UiKit.Backdrop(o, UiTheme.Dim);
        UiKit.Title(o, "match_setup", UiKit.TopLeft, new Vector2(UiTheme.Margin, -40f), 700f, UiTheme.HeadingSize + 14);
        panel.ModeLabel = UiKit.Label(UiKit.Box(o, "Mode", UiKit.TopRight, new Vector2(-UiTheme.Margin, -52f), new Vector2(500f, 34f)), "", 24, UiTheme.Accent, TextAnchor.MiddleRight, bold: true);

        // the level: picture, name between the two arrows
        var level = UiKit.Card(o, "Level", UiKit.TopLeft, new Vector2(UiTheme.Margin, -140f), new Vector2(520f, 420f));
        var l = level.SceneObject;
        UiKit.Term(UiKit.Box(l, "Caption", UiKit.TopLeft, new Vector2(20f, -16f), new Vector2(300f, 24f)), "map", UiTheme.SmallSize, UiTheme.InkDim, bold: true, upper: true);
        var frame = UiKit.Box(l, "Frame", UiKit.TopCentre, new Vector2(0f, -48f), new Vector2(482f, 272f));
        UiKit.Rect(frame, new Color(1f, 1f, 1f, 0.18f));
        // The inset of 1 on each side leaves the pale frame showing as a thin border, and a
        // picture of 480 by 270 inside the 482 by 272 box.
        var thumb = UiKit.Fill(frame.SceneObject, "Thumbnail", 1f, 1f, 1f, 1f).SceneObject.AddComponent<RawImage>();
        thumb.SceneObject.Tag = R.Tags.UIImageMap;
        thumb.RaycastTarget = false;
        panel.MapThumb = thumb;
        panel.PreviousMapButton = UiKit.IconButton(l, "Previous", UiArt.Emblem("left"), UiKit.BottomLeft, new Vector2(20f, 22f), new Vector2(64f, 56f), panel.OnPreviousMapBtnClick);
        panel.PreviousMapButton.SceneObject.Tag = R.Tags.UIBtnPreviousMap;
        panel.NextMapButton = UiKit.IconButton(l, "Next", UiArt.Emblem("right"), UiKit.BottomRight, new Vector2(-20f, 22f), new Vector2(64f, 56f), panel.OnNextMapBtnClick);
        panel.NextMapButton.SceneObject.Tag = R.Tags.UIBtnNextMap;
        // On the 520 wide card the arrows cover 20 to 84 and 436 to 500; the centred name covers
        // 95 to 425, which keeps 11 clear on either side.
        panel.MapLabel = UiKit.Label(UiKit.Box(l, "Name", UiKit.BottomCentre, new Vector2(0f, 30f), new Vector2(330f, 40f)), "", 26, UiTheme.Ink, TextAnchor.MiddleCenter, bold: true);
        panel.MapLabel.SceneObject.Tag = R.Tags.UILabelMap;

        // the numbers
        var settings = UiKit.Card(o, "Settings", UiKit.TopRight, new Vector2(-UiTheme.Margin, -140f), new Vector2(600f, 420f));
        var s = settings.SceneObject;
        // The card's 600 less 18 at either side; if the card's width changes, this has to change
        // with it.
        const float rowWidth = 564f;
        var (difficulty, difficultyCaption) = UiKit.SliderRow(s, "Difficulty", new Vector2(18f, -22f), rowWidth, panel.OnDifficultySliderValueChanged);
        panel.DifficultySlider = difficulty;
        panel.DifficultyLevelLabel = difficultyCaption;
        difficulty.SceneObject.Tag = R.Tags.UISliderDifficulty;
        // The indent of 40 is the row's 18 plus the 22 by which SliderRow insets its caption, so
        // both texts line up. The row above ends at -74, this box spans -80 to -128, and the next
        // row starts at -134.
        panel.DifficultyDetailsLabel = UiKit.Label(UiKit.Box(s, "Difficulty Details", UiKit.TopLeft, new Vector2(40f, -80f), new Vector2(rowWidth - 30f, 48f)), "",
            UiTheme.SmallSize, UiTheme.InkDim, TextAnchor.UpperLeft, wrap: true);
        var (bots, botsCaption) = UiKit.SliderRow(s, "Bots", new Vector2(18f, -134f), rowWidth, panel.OnBotCountSliderValueChanged);
        panel.BotCountSlider = bots;
        panel.BotCountLabel = botsCaption;
        bots.SceneObject.Tag = R.Tags.UISliderBotCount;
        var (time, timeCaption) = UiKit.SliderRow(s, "Time Limit", new Vector2(18f, -198f), rowWidth, panel.OnTimeLimitSliderValueChanged);
        panel.TimeLimitSlider = time;
        panel.TimeLimitLabel = timeCaption;
        time.SceneObject.Tag = R.Tags.UISliderTimeLimit;
        panel.FriendlyFireToggle = UiKit.ToggleRow(s, "Friendly Fire", "friendly_fire_option", new Vector2(18f, -262f), rowWidth, panel.OnFrienflyFireToggle);
        panel.FriendlyFireToggle.SceneObject.Tag = R.Tags.UIToggleFriendlyFire;
        UiKit.Term(UiKit.Box(s, "Friendly Fire Note", UiKit.TopLeft, new Vector2(40f, -320f), new Vector2(rowWidth - 30f, 40f)), "friendly_fire_note",
            UiTheme.SmallSize, UiTheme.InkFaint, TextAnchor.UpperLeft, wrap: true);

        UiKit.BackButton(panel, o, FlowTriggers.Cancel, UiKit.BottomLeft, new Vector2(UiTheme.Margin, 40f));
        var start = UiKit.FlowButton(o, "Start", "start_match", FlowTriggers.StartMatch, UiKit.BottomRight, new Vector2(-UiTheme.Margin, 40f), new Vector2(260f, 54f),
            24, TextAnchor.MiddleCenter);
        // FlowButton goes through UiKit.Button, which adds the ButtonStyle, so this lookup finds
        // one.
        var style = start.GetComponent<Ferrum.UI.ButtonStyle>()!;
        style.FaceNormal = new Color(0.55f, 0.3f, 0.08f, 0.95f);
        style.FaceHot = new Color(0.85f, 0.48f, 0.13f, 1f);
        panel.GetComponent<NavigationScope>()!.DefaultSelection = start;
        return panel;
    }
}

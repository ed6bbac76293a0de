/*
 * Tests moving the focus between widgets with keys and a game pad, and choosing or cancelling with
 * them. Each test fills one or more navigation scopes with widgets at known positions, activates a
 * scope and steps a frame so that a first widget gets the focus. It then writes key or pad state
 * into the input devices and steps again, since the navigator reacts when a frame runs. Results
 * are read from the navigator's selection, from the click log that the buttons write to, and from
 * counts of feedback events.
 */
using Ferrum.Engine.Input;
using Ferrum.Engine.UI;
using Xunit;

namespace Ferrum.Engine.Tests.UI;

public sealed class NavigationTests : IDisposable
{
    private readonly UIFixture _ui = new();
    /// <summary>
    /// Gathers "click name" entries from the buttons made by ButtonAt, in click order; comparing
    /// the whole list also catches extra clicks.
    /// </summary>
    private readonly List<string> _log = [];

    public void Dispose() => _ui.Dispose();

    private FocusNavigator Navigator => _ui.World.Service<FocusNavigator>();

    private InputDeviceState Devices => _ui.World.Service<InputManager>().Devices;

    private NavigationScope Scope(string name)
    {
        var rt = Widgets.CreateStretched(_ui.Canvas.SceneObject, name);
        // The dialog test later closes its scope by making this group not interactable, so a scope
        // needs a group on the same object.
        rt.SceneObject.AddComponent<CanvasGroup>();
        return rt.SceneObject.AddComponent<NavigationScope>();
    }

    /// <summary>
    /// The button is 160 by 50 with its corner at x, y. A larger y is higher on the screen, so a
    /// button at y 400 is above one at y 300.
    /// </summary>
    private Button ButtonAt(NavigationScope scope, string name, float x, float y)
    {
        var image = _ui.Box(name, x, y, 160f, 50f, scope.SceneObject);
        var button = image.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(() => _log.Add("click " + name));
        return button;
    }

    private string? SelectedName => Navigator.Selected?.SceneObject.Name;

    /// <summary>
    /// Holds the key down for the given number of frames, then releases it and runs one more.
    /// Without that last frame, two calls in a row for the same key would look like one long hold
    /// instead of two presses.
    /// </summary>
    private void Press(Key key, int frames = 1)
    {
        Devices.SetKey(key, true);
        _ui.Host.Step(frames);
        Devices.SetKey(key, false);
        _ui.Host.Step();
    }

    [Fact]
    public void Arrows_move_to_the_nearest_widget_that_way_and_wrap_round_a_column_and_tab_reads_in_order()
    {
        // a two-by-two grid: a b on top, c d below
        var scope = Scope("menu");
        ButtonAt(scope, "a", 100f, 400f);
        ButtonAt(scope, "b", 400f, 400f);
        ButtonAt(scope, "c", 100f, 300f);
        ButtonAt(scope, "d", 400f, 300f);
        // No default selection is set, so the first frame puts the focus on the first widget in
        // reading order, a.
        scope.Activate();
        _ui.Host.Step();
        Assert.Equal("a", SelectedName);

        // The moves form one chain, each starting where the last one ended. Tab goes row by row
        // and wraps from d to a, so the chain ends on a, the button that Enter then clicks.
        var moves = new (Key Key, string Expected)[]
        {
            (Key.Right, "b"), (Key.Down, "d"), (Key.Left, "c"), (Key.Up, "a"),
            // past the top of a column, round to its bottom
            (Key.Up, "c"), (Key.Down, "a"), (Key.Tab, "b"), (Key.Tab, "c"), (Key.Tab, "d"), (Key.Tab, "a"),
        };
        foreach (var (key, expected) in moves)
        {
            Press(key);
            Assert.Equal(expected, SelectedName);
        }
        Assert.True(Navigator.Selected!.IsSelected);
        Assert.Equal(SelectionState.Highlighted, Navigator.Selected.CurrentState);

        Press(Key.Enter);
        Assert.Equal(["click a"], _log);
    }

    /// <summary>
    /// The row's centre is at x 932, 170 to the left of the start button's 1102, while the slider's
    /// is at 1085, only 17 off. But the row overlaps the button sideways and its near edge is 206
    /// above it, against 326 for the slider, so the row must come first. Weighing sideways offset
    /// between centres too heavily would skip it.
    /// </summary>
    [Fact]
    public void Up_from_a_button_goes_to_the_wide_row_right_above_it_before_a_small_widget_further_up()
    {
        // a set-up screen's corner: a wide toggle row whose centre is well to the left of the start
        // button below it, and a small slider further up whose centre is nearly above the button
        var scope = Scope("setup");
        _ui.Box("slider", 980f, 420f, 210f, 26f, scope.SceneObject).SceneObject.AddComponent<Button>();
        _ui.Box("row", 650f, 300f, 564f, 52f, scope.SceneObject).SceneObject.AddComponent<Button>();
        var start = _ui.Box("start", 972f, 40f, 260f, 54f, scope.SceneObject).SceneObject.AddComponent<Button>();
        scope.DefaultSelection = start;
        scope.Activate();
        _ui.Host.Step();
        Assert.Equal("start", SelectedName);

        foreach (var (key, expected) in new (Key, string)[] { (Key.Up, "row"), (Key.Up, "slider"), (Key.Down, "row"), (Key.Down, "start") })
        {
            Press(key);
            Assert.Equal(expected, SelectedName);
        }
    }

    [Fact]
    public void A_dialog_takes_the_keys_while_it_is_up_and_gives_them_back_to_where_the_focus_was()
    {
        var menu = Scope("menu");
        ButtonAt(menu, "play", 100f, 400f);
        ButtonAt(menu, "quit", 100f, 300f);
        menu.Activate();
        _ui.Host.Step();
        // Moves off the first button, so that the later return to quit shows a remembered focus
        // and not a fresh start at play.
        Press(Key.Down);
        Assert.Equal("quit", SelectedName);

        var dialog = Scope("dialog");
        var yes = ButtonAt(dialog, "yes", 600f, 350f);
        var no = ButtonAt(dialog, "no", 800f, 350f);
        // Escape clicks this button even though the focus is on yes at that moment.
        dialog.CancelButton = no;
        dialog.DefaultSelection = no;
        dialog.Activate();
        _ui.Host.Step();
        Assert.Equal("no", SelectedName);
        Press(Key.Left);
        Assert.Equal("yes", SelectedName);
        Press(Key.Down);
        // nothing below in the dialog: the menu's buttons are out of reach
        Assert.Equal("yes", SelectedName);

        Press(Key.Escape);
        Assert.Equal(["click no"], _log);

        // the dialog goes (its group stops taking input): the menu has the keys again
        dialog.GetComponent<CanvasGroup>()!.Interactable = false;
        _ui.Host.Step();
        Assert.Equal("quit", SelectedName);
        Assert.False(yes.IsSelected);

        // the focused button is switched off: the focus goes to the first in reading order, not nowhere
        Navigator.Selected!.SceneObject.SetActive(false);
        _ui.Host.Step();
        Assert.Equal("play", SelectedName);
    }

    [Fact]
    public void A_held_arrow_repeats_after_a_pause_and_a_slider_steps_its_value_instead_of_losing_the_focus()
    {
        var scope = Scope("settings");
        var sliderImage = _ui.Box("volume", 100f, 400f, 300f, 40f, scope.SceneObject);
        var slider = sliderImage.SceneObject.AddComponent<Slider>();
        slider.MinValue = 0f;
        slider.MaxValue = 100f;
        slider.WholeNumbers = true;
        slider.Value = 5f;
        ButtonAt(scope, "below", 100f, 300f);
        scope.DefaultSelection = slider;
        scope.Activate();
        var ticks = 0;
        // Counts only Step feedback; each of the three single presses below changes the value by
        // one and must raise it once.
        _ui.World.Service<UIFeedback>().Raised += (kind, _) => { if (kind == UIFeedbackKind.Step) ticks++; };
        _ui.Host.Step();

        Press(Key.Right);
        Assert.Equal(6f, slider.Value);
        Assert.Equal("volume", SelectedName);
        Press(Key.Left);
        Press(Key.Left);
        Assert.Equal(4f, slider.Value);
        Assert.Equal(3, ticks);

        // held for a second at 60 frames a second: one step, the pause, then a step every repeat interval
        Press(Key.Right, frames: 60);
        var repeats = MathF.Floor((1f - FocusNavigator.RepeatDelay) / FocusNavigator.RepeatInterval);
        Assert.InRange(slider.Value, 4f + 1f + repeats - 1f, 4f + 1f + repeats + 1f);

        // Only left and right belong to the slider; down still leaves it.
        Press(Key.Down);
        Assert.Equal("below", SelectedName);
    }

    [Fact]
    public void A_key_seen_down_over_a_few_slow_frames_is_one_press_not_a_held_key()
    {
        var scope = Scope("menu");
        ButtonAt(scope, "first", 100f, 500f);
        ButtonAt(scope, "second", 100f, 400f);
        ButtonAt(scope, "third", 100f, 300f);
        ButtonAt(scope, "fourth", 100f, 200f);
        scope.Activate();
        var moves = 0;
        _ui.World.Service<UIFeedback>().Raised += (kind, _) => { if (kind == UIFeedbackKind.Move) moves++; };
        _ui.Host.Step();
        Assert.Equal("first", SelectedName);

        // a loaded machine draws three frames a second: the key is still down two frames later
        _ui.Host.FrameTime = 0.3f;
        // Three frames of 0.3 s keep the key down for 0.9 s, yet only one move may come of it.
        // Judging a hold by elapsed time alone would take a short tap on a slow machine for a
        // repeat.
        Press(Key.Down, frames: 3);
        Assert.Equal("second", SelectedName);
        Assert.Equal(1, moves);

        // held on over many slow frames, it repeats even so
        Press(Key.Down, frames: 8);
        Assert.True(moves >= 3, $"{moves} moves");

        // three quick taps that one slow frame gathered are three moves; two Enters in one frame are one
        Navigator.Select(scope.SceneObject.FindChild("first")!.GetComponent<Button>());
        _ui.Host.Step();
        Devices.SetKey(Key.Down, true);
        // The key state alone shows one press in the frame; the press count carries the other two
        // taps. It is set back to 0 with the release so that the next frame does not see them
        // again.
        Devices.SetKeyPresses(Key.Down, 3);
        _ui.Host.Step();
        Devices.SetKey(Key.Down, false);
        Devices.SetKeyPresses(Key.Down, 0);
        _ui.Host.Step();
        Assert.Equal("fourth", SelectedName);
        Devices.SetKey(Key.Enter, true);
        // Arrows use the full press count, but Enter must click once however many presses the
        // frame gathered.
        Devices.SetKeyPresses(Key.Enter, 2);
        _ui.Host.Step();
        Devices.SetKey(Key.Enter, false);
        Devices.SetKeyPresses(Key.Enter, 0);
        _ui.Host.Step();
        Assert.Equal(["click fourth"], _log);
    }

    [Fact]
    public void A_game_pad_moves_with_the_d_pad_or_the_stick_chooses_with_A_and_goes_back_with_B()
    {
        var scope = Scope("menu");
        ButtonAt(scope, "play", 100f, 400f);
        ButtonAt(scope, "quit", 100f, 300f);
        var back = ButtonAt(scope, "back", 400f, 100f);
        scope.CancelButton = back;
        scope.Activate();
        var pad = Devices.GamePad(1);
        pad.Connected = true;
        _ui.Host.Step();
        Assert.Equal("play", SelectedName);

        pad.SetButton(GamePadButton.DPadDown, true);
        _ui.Host.Step();
        // A frame with the button up ends the press, so the D-pad is no longer held when the stick
        // is tried.
        pad.SetButton(GamePadButton.DPadDown, false);
        _ui.Host.Step();
        Assert.Equal("quit", SelectedName);

        // the stick past half its travel, upward (a stick's y grows downward)
        pad.SetAxis(GamePadAxis.LeftY, -0.9f);
        _ui.Host.Step();
        pad.SetAxis(GamePadAxis.LeftY, 0f);
        _ui.Host.Step();
        Assert.Equal("play", SelectedName);

        // FaceDown clicks the focused play; FaceRight clicks the scope's cancel button, although
        // the focus never moved to back.
        foreach (var button in (GamePadButton[])[GamePadButton.FaceDown, GamePadButton.FaceRight])
        {
            pad.SetButton(button, true);
            _ui.Host.Step();
            pad.SetButton(button, false);
            _ui.Host.Step();
        }
        Assert.Equal(["click play", "click back"], _log);
    }

    /// <summary>
    /// One button is not navigable and the other not interactable, so the scope has no candidate at
    /// all. The selection must stay null through activation, an arrow and Tab, and Enter must then
    /// click nothing.
    /// </summary>
    [Fact]
    public void A_widget_out_of_the_keys_reach_is_never_selected_by_them()
    {
        var scope = Scope("hud");
        var touchOnly = ButtonAt(scope, "fire", 100f, 100f);
        touchOnly.Navigable = false;
        var off = ButtonAt(scope, "off", 400f, 100f);
        off.Interactable = false;
        scope.Activate();
        _ui.Host.Step();
        Press(Key.Right);
        Press(Key.Tab);
        Assert.Null(Navigator.Selected);
        Press(Key.Enter);
        Assert.Empty(_log);
    }
}

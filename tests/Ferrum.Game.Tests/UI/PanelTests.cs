/*
 * Tests how panels show, hide and toggle, alone and against each other, and how a message box is
 * driven from a state machine. The Panel helper builds a canvas with a counting panel and logs its
 * Toggled events to the shared _events list as "name:shown" or "name:hidden". Tests set up
 * visibility first, clear the log, make a request, and then compare events, counters and the
 * canvas group. The message test instead runs a two-state graph on the host and looks at the box
 * after a few frames.
 */
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;
using Ferrum.Engine.UI;
using Ferrum.UI.Panels;
using Xunit;

namespace Ferrum.Game.Tests.UI;

public sealed class PanelTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _events = [];

    public void Dispose() => _host.Dispose();

    private CountingPanel Panel(string name, bool startVisible = false)
    {
        var world = _host.World;
        CountingPanel panel;
        using (world.BeginConstruction(null))
        {
            var o = Widgets.CreateCanvas(world, name).SceneObject;
            o.AddComponent<CanvasGroup>();
            panel = o.AddComponent<CountingPanel>();
            // Set inside the construction scope, because the panel acts on it as construction
            // ends: a panel that starts visible is already shown when this helper returns.
            panel.StartVisible = startVisible;
        }
        // Attached after construction, so a toggle of this panel during start-up is not in
        // _events; tests of that moment use the Shows and Hides counters instead.
        panel.Toggled += (sender, e) => _events.Add($"{sender.Name}:{(e.Panel.IsVisible ? "shown" : "hidden")}");
        return panel;
    }

    [Fact]
    public void Showing_one_panel_alone_hides_the_visible_others_before_it_says_it_is_shown()
    {
        var a = Panel("A");
        var b = Panel("B");
        var c = Panel("C");
        // Show(false) leaves other panels as they are, so B and C are both visible; Show(true)
        // below is the form that hides the rest.
        b.Show(false);
        c.Show(false);
        _events.Clear();

        a.Show(true);

        Assert.True(a.IsVisible);
        Assert.False(b.IsVisible);
        Assert.False(c.IsVisible);
        Assert.Equal(3, _events.Count);
        Assert.Equal("A:shown", _events[^1]);
        // The order in which B and C are hidden is left open, so their events are sorted before
        // comparing; only A's place at the end is fixed.
        Assert.Equal(["B:hidden", "C:hidden"], _events.Take(2).Order());
        // a hidden panel takes no input; a shown one does
        Assert.False(b.GetComponent<CanvasGroup>()!.Interactable);
        Assert.True(a.GetComponent<CanvasGroup>()!.Interactable);
        Assert.False(b.GetComponent<CanvasGroup>()!.BlocksRaycasts);
    }

    /// <summary>
    /// The third request ends where it began but passes through a visible C, so unlike the other
    /// two it does raise events, one for each toggle.
    /// </summary>
    public static TheoryData<string, string> Requests() => new()
    {
        // the request, then what stays visible; none of them changes anything
        { "show A alone while it is shown", "A,B" },
        { "hide C, which is hidden", "A,B" },
        { "toggle C twice", "A,B" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Requests_that_change_nothing_raise_nothing(string request, string visibleAfter)
    {
        var a = Panel("A");
        var b = Panel("B");
        var c = Panel("C");
        a.Show(false);
        b.Show(false);
        _events.Clear();
        // The set-up has already raised A's counter, so the test compares against a snapshot. Only
        // A and C are summed, as the requests are made on those two.
        var (showsBefore, hidesBefore) = (c.Shows + a.Shows, c.Hides + a.Hides);

        switch (request)
        {
            case "show A alone while it is shown":
                a.Show(true);
                break;
            case "hide C, which is hidden":
                c.Hide();
                break;
            default:
                c.Toggle(false);
                c.Toggle(false);
                break;
        }

        var visible = string.Join(",", new[] { a, b, c }.Where(p => p.IsVisible).Select(p => p.SceneObject.Name));
        Assert.Equal(visibleAfter, visible);
        if (request == "toggle C twice")
        {
            // The first toggle shows C without hiding the others, the second hides it again, so
            // each sum grows by exactly one.
            Assert.Equal(["C:shown", "C:hidden"], _events);
            Assert.Equal((showsBefore + 1, hidesBefore + 1), (c.Shows + a.Shows, c.Hides + a.Hides));
        }
        else
        {
            Assert.Empty(_events);
            Assert.Equal((showsBefore, hidesBefore), (c.Shows + a.Shows, c.Hides + a.Hides));
        }
    }

    [Fact]
    public void A_panel_that_starts_visible_hides_those_already_shown_and_one_that_starts_hidden_raises_nothing()
    {
        var a = Panel("A");
        a.Show(false);
        _events.Clear();

        // A panel that starts hidden reaches alpha 0 without a counted hide, and A stays
        // untouched, so the log remains empty.
        var quiet = Panel("Quiet");
        Assert.Empty(_events);
        Assert.Equal(0, quiet.Hides);
        Assert.Equal(0f, quiet.GetComponent<CanvasGroup>()!.Alpha);

        // Starting visible works like showing the panel alone: A, shown earlier, is hidden without
        // any explicit call.
        var b = Panel("B", startVisible: true);
        Assert.True(b.IsVisible);
        Assert.False(a.IsVisible);
        Assert.Equal(1, b.Shows);

        // A static call that is given no panel or world, yet still reaches B.
        PanelBase.HideAll();
        Assert.False(b.IsVisible);
    }

    /// <summary>
    /// Columns are the message, both parameters and the expected text. Empty parameters leave the
    /// surrounding spaces in place, and a placeholder that occurs twice is replaced twice. In the
    /// last row "$1" becomes "$2", which the second replacement turns into "two".
    /// </summary>
    public static TheoryData<string, string, string, string> Messages() => new()
    {
        { "Hello $1 and $2", "Ann", "Bob", "Hello Ann and Bob" },
        { "Hello $1 and $2", "", "", "Hello  and " },
        { "$1$1 / $2", "x", "y", "xx / y" },
        // the first parameter is put in before the second is looked for
        { "$1", "$2", "two", "two" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void The_message_box_puts_both_parameters_into_its_message_and_waits(string message, string p1, string p2, string shown)
    {
        var world = _host.World;
        PanelMessageBox box;
        Text label;
        using (world.BeginConstruction(null))
        {
            var o = Widgets.CreateCanvas(world, "Message Box").SceneObject;
            var text = o.AddChild("Message");
            // The box gets no references to its label or buttons, so the tags tell its children
            // apart. They are created before the box component is added.
            text.Tag = R.Tags.UILabelMessage;
            label = text.AddComponent<Text>();
            foreach (var tag in (string[])[R.Tags.UIBtnPositive, R.Tags.UIBtnNegative, R.Tags.UIBtnCancel])
            {
                var b = o.AddChild(tag);
                b.Tag = tag;
                b.AddComponent<Button>();
            }
            box = o.AddComponent<PanelMessageBox>();
        }
        // showNegativeBtn is left unset, and the negative button is expected to stay inactive for
        // that reason.
        var action = new ShowMessagePanelAction
        {
            message = new FsmString(message),
            param1 = new FsmString(p1),
            param2 = new FsmString(p2),
            showPositiveBtn = new FsmBool(true),
            showCancelBtn = new FsmBool(true),
        };
        var machine = world.CreateObject("flow").AddComponent<StateMachine>();
        machine.Graph = StateMachineGraph.Build("ask", b =>
        {
            // The way out to Done matters: if the action finished by itself, the machine would
            // leave Ask and the last assertion would fail.
            b.State("Ask").Do(action).OnFinished("Done");
            b.State("Done");
        });

        // Lets the machine enter Ask and run the action, with frames to spare in which a wrongly
        // finished action would move on.
        _host.Step(3);

        Assert.Same(box, PanelMessageBox.Instance);
        Assert.True(box.IsVisible);
        Assert.Equal(shown, label.Content);
        Assert.True(box.FindChildrenWithTag(R.Tags.UIBtnPositive)[0].ActiveSelf);
        Assert.False(box.FindChildrenWithTag(R.Tags.UIBtnNegative)[0].ActiveSelf);
        // the state stays until the answer moves the flow on
        Assert.Equal("Ask", machine.ActiveStateName);
    }
}

/*
 * Tests two helpers: InvokeAction, an animator state behaviour that calls a method by name when
 * its state is entered, and SetHue, which recolours an image. Each test runs on its own headless
 * host, disposed afterwards.
 */
using Ferrum.Data.Common;
using Ferrum.Engine.Animation;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Xunit;

namespace Ferrum.Game.Tests.Data;

public sealed class CommonHelperTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Receives the call. InvokeAction finds OnOpened by its name as a string, so renaming the
    /// method breaks the test at run time and not at compile time.
    /// </summary>
    private sealed class Door : Behaviour
    {
        public int Opened;

        public void OnOpened() => Opened++;
    }

    [Fact]
    public void InvokeActionCallsTheMethodWhenItsStateIsEnteredAndReportsAMissingReceiver()
    {
        var graph = AnimatorController.Build("doors", b => b
            .Trigger("open")
            .Trigger("jam")
            .Layer("Base", l =>
            {
                l.State("Closed");
                l.State("Open").Behaviour(new InvokeAction { _methodName = "OnOpened" });
                l.State("Jammed").Behaviour(new InvokeAction { _methodName = "OnJammed" });
                l.Transition("Closed", "Open").When("open");
                l.Transition("Open", "Jammed").When("jam");
            }));
        var o = _host.World.CreateObject("door");
        var door = o.AddComponent<Door>();
        var animator = o.AddComponent<Animator>();
        animator.RuntimeController = graph;
        _host.Step();
        Assert.Equal(0, door.Opened);

        animator.SetTrigger("open");
        _host.Step(2);
        // The door stays in Open after entering it, so a count of one also rules out a call on
        // each further frame.
        Assert.Equal(1, door.Opened);

        using var log = Log.Capture();
        animator.SetTrigger("jam");
        _host.Step(2);
        // Door has no OnJammed method, so entering Jammed must log a single error that names it.
        Assert.Contains("OnJammed", Assert.Single(log.Errors));
    }

    [Fact]
    public void SetHueKeepsSaturationBrightnessAndAlpha()
    {
        var image = _host.World.CreateObject("swatch").AddComponent<Ferrum.Engine.UI.Image>();
        image.Color = new Color(0.8f, 0.4f, 0.4f, 0.5f); // hue 0, saturation 0.5, brightness 0.8
        // A hue of 1/3 is pure green, so the maximum of 0.8 moves from red to green, and red and
        // blue take the minimum, 0.8 * (1 - 0.5) = 0.4.
        image.SetHue(1f / 3f);
        Assert.Equal(0.4f, image.Color.R, 4);
        Assert.Equal(0.8f, image.Color.G, 4);
        Assert.Equal(0.4f, image.Color.B, 4);
        Assert.Equal(0.5f, image.Color.A);
    }
}

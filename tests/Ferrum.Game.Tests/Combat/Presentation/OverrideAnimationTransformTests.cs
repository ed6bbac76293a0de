/*
 * Checks on a headless host that OverrideAnimationTransform holds an object at a set position and
 * rotation while a looping clip's root motion keeps moving it. The one test steps the same object
 * through two phases, first with the component's starting rotation and then with a real one.
 */
using System.Numerics;
using Ferrum.Engine.Animation;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Scene;
using Ferrum.Player.Presentation;
using Xunit;

namespace Ferrum.Game.Tests.Combat.Presentation;

public sealed class OverrideAnimationTransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_object_is_pinned_after_the_animation_moved_it_and_left_alone_without_a_valid_rotation()
    {
        using var capture = Log.Capture();
        var o = _host.World.CreateObject("pinned");
        var animator = o.AddComponent<Animator>();
        animator.Avatar = new Avatar("pinned");
        var drift = new AnimationClip("drift", 1f, loop: true) { RootMotion = AnimationClip.ConstantMotion(new Vector3(0f, 0f, 2f), 90f) };
        animator.RuntimeController = AnimatorController.Build("drift", g => g.Layer("Base", l => l.State("Drift", drift)));
        var pin = o.AddComponent<OverrideAnimationTransform>();

        // the all-zero rotation it starts with is no rotation: the animation keeps moving the object, one error line
        _host.Step(30);
        Assert.True(o.Transform.Position.Z > 0.5f);
        Assert.Single(capture.Errors);

        pin.Position = new Vector3(1f, 2f, 3f);
        pin.Rotation = MathEx.YawRotation(30f);
        _host.Step(30);
        Assert.Equal(new Vector3(1f, 2f, 3f), o.Transform.Position);
        Assert.Equal(30f, MathEx.Yaw(o.Transform.Rotation), 2);
        // The capture has been open since the start, so a count of one shows both that the error
        // was not repeated over the first 30 steps and that the pinned phase added none.
        Assert.Single(capture.Errors);
    }
}

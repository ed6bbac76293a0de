/*
 * Checks which footstep clips a walker plays and how loud. A test lays tagged floor boxes, adds a
 * walker whose animation events set off the steps, runs the host for some seconds and reads the
 * clips recorded by a headless audio device. The floor is looked up at intervals of one second and
 * not at each step, so a change of floor or clips takes effect at the next check, and tests wait
 * past it before they listen.
 */
using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Animation;
using Ferrum.Engine.Audio;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Scene;
using Ferrum.Player.Presentation;
using Xunit;

namespace Ferrum.Game.Tests.Combat.Presentation;

public sealed class FootstepsControllerTests : IDisposable
{
    /// <summary>
    /// A fixed seed repeats the same random clip choices on each run.
    /// </summary>
    private readonly HeadlessHost _host = new(seed: 3);
    private readonly HeadlessAudioDevice _device = new();
    private readonly AudioClip[] _default = [Clip("step_a"), Clip("step_b"), Clip("step_c")];
    private readonly AudioClip[] _metal = [Clip("clang_a"), Clip("clang_b")];

    /// <summary>
    /// Set before any walker exists, so the device records from the first step on.
    /// </summary>
    public FootstepsControllerTests() => _host.World.Service<AudioPlayback>().Device = _device;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// 64 zero samples at 22050 Hz, about 3 ms of silence; the tests go by the name.
    /// </summary>
    private static AudioClip Clip(string name) => new(name, new float[64], 22050);

    /// <summary>
    /// The box is 0.5 thick and centred at -0.25, so its top lies at height 0, where walkers stand.
    /// From -10 to 2 it is centred at x = -4 and 12 long.
    /// </summary>
    private void Floor(string tag, float fromX, float toX)
    {
        var floor = _host.World.CreateObject("floor " + tag);
        floor.Layer = R.Layers.Ground.Number;
        floor.Tag = tag;
        floor.Transform.Position = new Vector3((fromX + toX) * 0.5f, -0.25f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(toX - fromX, 0.5f, 10f);
    }

    /// <summary>A walker whose clip puts a foot down every 0.25 s at full weight; it moves along x at <paramref name="speed"/>.</summary>
    private (SceneObject Walker, FootstepsController Steps) Walker(Vector3 at, float speed = 0f, float damping = 1f)
    {
        var o = _host.World.CreateObject("walker");
        o.Transform.Position = at;
        o.AddComponent<AudioSource>();
        var steps = new FootstepsController { DefaultClips = _default, MetalClips = _metal, VolumeDamping = damping, TagCheckDelayTime = 1f };
        o.AddComponent(steps);
        var animator = o.AddComponent<Animator>();
        animator.Avatar = new Avatar("walker");
        // The event times are fractions of the clip: 0.25 and 0.75 of 0.5 s fall at 0.125 s and
        // 0.375 s, which gives a step every 0.25 s when looped.
        var walk = new AnimationClip("walk", 0.5f, loop: true) { RootMotion = AnimationClip.ConstantMotion(new Vector3(0f, 0f, speed)) }
            .Event(0.25f, "OnFootstepAnimation").Event(0.75f, "OnFootstepAnimation");
        animator.RuntimeController = AnimatorController.Build("walker", g => g.Layer("Base", l => l.State("Walk", walk)));
        o.Transform.Rotation = MathEx.YawRotation(90f); // forward is +x
        return (o, steps);
    }

    private List<string> Heard()
    {
        var names = new List<string>();
        foreach (var p in _device.Played) names.Add(p.Clip.Name);
        return names;
    }

    [Fact]
    public void Walking_from_a_plain_floor_onto_metal_switches_sets_at_the_next_floor_check()
    {
        Floor(R.Tags.GroundDefault, -10f, 2f);
        Floor(R.Tags.GroundMetal, 2f, 20f);
        var (walker, steps) = Walker(Vector3.Zero, speed: 1f);
        // At 1 m/s the walker has reached x = 1.5, still short of the metal.
        _host.StepSeconds(1.5f);
        Assert.Equal(R.Tags.GroundDefault, steps.GroundTag);
        Assert.All(Heard(), n => Assert.StartsWith("step", n));

        // metal starts at x = 2, reached at about 2 s; the check at 2 s may just miss it, the one at 3 s cannot
        _host.StepSeconds(1.6f);
        Assert.True(walker.Transform.Position.X > 2.5f);
        Assert.Equal(R.Tags.GroundMetal, steps.GroundTag);
        // Drops the steps recorded before the switch, so the last second must hold metal clips
        // alone.
        _device.ClearRecord();
        _host.StepSeconds(1f);
        Assert.NotEmpty(Heard());
        Assert.All(Heard(), n => Assert.StartsWith("clang", n));
    }

    [Fact]
    public void In_the_air_the_default_set_plays()
    {
        Floor(R.Tags.GroundMetal, -10f, 10f);
        // The walker hangs 1.5 m above the metal, too high for the floor check. No tag is found
        // and the default set is used.
        var (_, steps) = Walker(new Vector3(0f, 1.5f, 0f));
        _host.StepSeconds(1f);
        Assert.Null(steps.GroundTag);
        Assert.Same(_default, steps.CurrentClips);
    }

    [Fact]
    public void The_last_clip_of_a_set_is_never_drawn_and_the_damping_divides_the_volume()
    {
        Floor(R.Tags.GroundDefault, -10f, 10f);
        Walker(Vector3.Zero, damping: 2f);
        _host.StepSeconds(20f);
        var heard = Heard();
        // Four steps a second for 20 s make about 80, and 70 leaves some room. With that many
        // draws, the absence of step_c is no accident.
        Assert.True(heard.Count >= 70, $"{heard.Count} steps");
        Assert.Contains("step_a", heard);
        Assert.Contains("step_b", heard);
        Assert.DoesNotContain("step_c", heard);
        // A volume of 1 divided by the damping of 2 gives 0.5.
        Assert.All(_device.Played, p => Assert.Equal(0.5f, p.Volume, 3));
    }

    [Fact]
    public void A_set_of_one_clip_plays_that_clip()
    {
        Floor(R.Tags.GroundDefault, -10f, 10f);
        var (_, steps) = Walker(Vector3.Zero);
        // A set of one is the exception to leaving out the last clip; without it such a floor
        // would be silent.
        steps.DefaultClips = [Clip("only")];
        _host.StepSeconds(1.2f); // the next floor check takes the new set
        _device.ClearRecord();
        _host.StepSeconds(1f);
        Assert.NotEmpty(Heard());
        Assert.All(Heard(), n => Assert.Equal("only", n));
    }
}

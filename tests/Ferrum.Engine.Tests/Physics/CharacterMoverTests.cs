using System.Numerics;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Scene;
using Xunit;

namespace Ferrum.Engine.Tests.Physics;

public sealed class CharacterMoverTests : IDisposable
{
    private const float Sprint = 8f;
    private readonly HeadlessHost _host = new();

    public CharacterMoverTests()
    {
        Box("floor", new Vector3(0f, -0.25f, 0f), new Vector3(80f, 0.5f, 80f));
    }

    public void Dispose() => _host.Dispose();

    private SceneObject Box(string name, Vector3 centre, Vector3 size, float yaw = 0f)
    {
        var o = _host.World.CreateObject(name);
        o.Transform.Position = centre;
        o.Transform.Rotation = MathEx.YawRotation(yaw);
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>A combatant as the game builds one: its own capsule collider and a hit box below it, which must not block it.</summary>
    private CharacterMover Combatant(Vector3 at, bool step = true)
    {
        var o = _host.World.CreateObject("combatant");
        o.Layer = 8;
        o.Transform.Position = at;
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        var head = _host.World.CreateObject("head", o.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 1.7f, 0.1f);
        head.AddComponent<SphereCollider>().Radius = 0.15f;
        var mover = o.AddComponent<CharacterMover>();
        if (step) _host.Step();
        return mover;
    }

    private void Run(CharacterMover mover, Vector3 velocity, float frameTime, float seconds)
    {
        _host.FrameTime = frameTime;
        var frames = (int)MathF.Ceiling(seconds / frameTime);
        for (var i = 0; i < frames; i++)
        {
            mover.Move(velocity * frameTime);
            _host.Step();
        }
    }

    public static TheoryData<float, float, float> WallCases => new()
    {
        // frame time, wall thickness, angle of approach from the wall's normal (degrees)
        { 1f / 60f, 0.2f, 0f },
        { 1f / 60f, 0.1f, 50f },
        { 1f / 60f, 0.05f, 80f },
        { 0.25f, 0.1f, 0f },
        { 0.25f, 0.05f, 50f },
        { 1f / 3f, 0.05f, 30f },
    };

    [Theory]
    [MemberData(nameof(WallCases))]
    public void Sprinting_into_a_thin_wall_slides_along_it_and_never_passes_through(float frameTime, float thickness, float angle)
    {
        const float Seconds = 3f;
        // a wall across the x axis at x = 3
        Box("wall", new Vector3(3f, 1.5f, 0f), new Vector3(thickness, 3f, 70f));
        var mover = Combatant(new Vector3(0f, 0f, 0f));
        var rad = angle * MathF.PI / 180f;
        var velocity = new Vector3(MathF.Cos(rad), 0f, MathF.Sin(rad)) * Sprint;

        var furthest = float.NegativeInfinity;
        _host.FrameTime = frameTime;
        for (var i = 0; i < (int)MathF.Ceiling(Seconds / frameTime); i++)
        {
            mover.Move(velocity * frameTime);
            _host.Step();
            furthest = MathF.Max(furthest, mover.Transform.Position.X);
        }

        var face = 3f - thickness * 0.5f;
        Assert.True(furthest <= face - 0.3f + 0.01f, $"capsule reached x = {furthest}, wall face at {face}");
        Assert.True(mover.Transform.Position.X > face - 0.3f - 0.05f, "it stops against the wall, not short of it");
        // the along-wall part of the sprint is kept (sliding, not sticking)
        var expectedZ = velocity.Z * Seconds;
        Assert.True(mover.Transform.Position.Z >= expectedZ * 0.9f - 0.01f, $"slid to z = {mover.Transform.Position.Z}, expected about {expectedZ}");
        Assert.True(mover.HitSides);
        Assert.True(mover.IsGrounded);
        Assert.Equal(0f, mover.Transform.Position.Y, 2);
    }

    [Fact]
    public void A_row_of_turned_crates_is_slid_along_and_not_entered()
    {
        // crates side by side along x = 2 (the seams between them must not catch), a sprinter running at them
        // at a slant; a crate turned 45 degrees at the end of the row pushes the sprinter back out
        for (var i = 0; i < 8; i++) Box("crate" + i, new Vector3(2f, 0.5f, i), new Vector3(1f, 1f, 1f));
        Box("turned crate", new Vector3(1.8f, 0.5f, 8.4f), new Vector3(1f, 1f, 1f), yaw: 45f);
        var mover = Combatant(new Vector3(0f, 0f, -1f));
        var velocity = Vector3.Normalize(new Vector3(0.5f, 0f, 1f)) * Sprint;
        var crates = new List<Collider>();
        _host.FrameTime = 1f / 60f;
        var maxX = float.NegativeInfinity;
        for (var i = 0; i < 90; i++)
        {
            mover.Move(velocity / 60f);
            _host.Step();
            var p = mover.Transform.Position;
            // beside the row (it ends at z = 7.5) the sprinter is held at the row's face
            if (p.Z < 7.5f) maxX = MathF.Max(maxX, p.X);
            // the capsule (radius 0.3) never overlaps a crate by more than the contact slack
            _host.World.Service<PhysicsWorld>().OverlapSphere(p + new Vector3(0f, 0.5f, 0f), 0.28f, crates);
            crates.RemoveAll(c => c.SceneObject.Name == "combatant" || c.SceneObject.Name == "floor");
            Assert.True(crates.Count == 0, $"inside {(crates.Count > 0 ? crates[0].SceneObject.Name : "")} at {p}");
        }
        // it slid on along the row and round the turned crate, never closer to the row than its radius
        Assert.True(mover.Transform.Position.Z > 8.4f, $"it slid on along the crates to z = {mover.Transform.Position.Z}");
        Assert.True(maxX <= 1.5f - 0.3f + 0.01f, $"x reached {maxX} beside the row");
    }

    [Fact]
    public void It_falls_onto_the_floor_and_stands_there_and_other_combatants_block_it()
    {
        // nobody moves it: it falls by itself, at the speed gravity gives (not twice as fast when moved too)
        var mover = Combatant(new Vector3(0f, 2f, 0f), step: false);
        var idle = Combatant(new Vector3(-3f, 2f, 0f), step: false);
        _host.FrameTime = 1f / 60f;
        _host.Step();
        for (var i = 0; i < 30; i++)
        {
            mover.Move(Vector3.Zero);
            _host.Step();
        }
        Assert.Equal(idle.Transform.Position.Y, mover.Transform.Position.Y, 3);
        Assert.InRange(mover.Transform.Position.Y, 0.6f, 0.9f); // about 2 - g t^2 / 2 after half a second
        _host.StepSeconds(1f);
        foreach (var m in new[] { mover, idle })
        {
            Assert.True(m.IsGrounded);
            Assert.Equal(0f, m.Transform.Position.Y, 2);
            Assert.Equal(0f, m.FallSpeed);
        }

        var other = Combatant(new Vector3(3f, 0f, 0f));
        Run(mover, new Vector3(Sprint, 0f, 0f), 1f / 60f, 1f);
        // two capsules of radius 0.3 meet 0.6 apart
        Assert.InRange(other.Transform.Position.X - mover.Transform.Position.X, 0.58f, 0.62f);
        Assert.True(mover.HitSides);
    }

    [Fact]
    public void A_disabled_mover_moves_as_asked_and_a_bad_displacement_is_refused()
    {
        Box("wall", new Vector3(1f, 1.5f, 0f), new Vector3(0.2f, 3f, 10f));
        var mover = Combatant(Vector3.Zero);
        var before = mover.Transform.Position;
        using (var log = Log.Capture())
        {
            mover.Move(new Vector3(float.NaN, 0f, 0f));
            Assert.Single(log.Errors);
        }
        Assert.Equal(before, mover.Transform.Position);
        mover.Enabled = false;
        mover.Move(new Vector3(2f, 0f, 0f));
        Assert.Equal(before.X + 2f, mover.Transform.Position.X, 4);
    }
}

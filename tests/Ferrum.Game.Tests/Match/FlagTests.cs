using System.Numerics;
using Ferrum.Engine.Rendering;
using Ferrum.Matches;
using Ferrum.Player;
using Xunit;

namespace Ferrum.Game.Tests.Matches;

public sealed class FlagTests
{
    /// <summary>
    /// Steps of a capture-the-flag scene between the red flag, two blue combatants ("blue", "blue 2")
    /// and a red one: "touch X" puts X on the flag, "kill X" kills it where it stands, "home X" walks X
    /// into the blue base. After each step: the flag's state, the events raised by it (with who), its bearer.
    /// </summary>
    public static TheoryData<string[], string> Stories => new()
    {
        // an enemy takes the flag at home; the owner's touch on the carried flag does nothing
        { ["touch blue", "touch red"], "TAKEN Taken:blue bearer:blue | TAKEN bearer:blue" },
        // the owner's touch at home does nothing
        { ["touch red"], "SECURED bearer:none" },
        // the carrier dies: the flag lies where it fell; the owner's touch sends it home
        { ["touch blue", "kill blue", "touch red"], "TAKEN Taken:blue bearer:blue | DROPPED Dropped:blue bearer:none | SECURED Secured:red bearer:none" },
        // ... or another enemy takes it up again
        { ["touch blue", "kill blue", "touch blue 2"], "TAKEN Taken:blue bearer:blue | DROPPED Dropped:blue bearer:none | TAKEN Taken:blue 2 bearer:blue 2" },
        // the carrier scores at its base; its later death moves nothing
        { ["touch blue", "home blue", "kill blue"], "TAKEN Taken:blue bearer:blue | SECURED Scored:blue bearer:none | SECURED bearer:none" },
    };

    [Theory]
    [MemberData(nameof(Stories))]
    public void The_flag_goes_through_its_states_with_one_event_for_each_change(string[] steps, string expected)
    {
        using var f = TeamModeTests.FlagMatch(bots: 3);
        var flag = Flag.Red!;
        var who = new Dictionary<string, Controller>
        {
            ["blue"] = TeamModeTests.Pick(f, "blue"),
            ["blue 2"] = f.Players.Where(p => p.Team == Team.Blue).ElementAt(1),
            ["red"] = TeamModeTests.Pick(f, "red"),
        };
        string Name(Controller? c) => c is null ? "none" : who.First(p => p.Value == c).Key;
        var events = new List<string>();
        void Listen(string kind, FlagEventArgs e)
        {
            if (e.Flag == flag) events.Add($"{kind}:{Name(e.Player)}");
        }
        Flag.Taken += (_, e) => Listen("Taken", e);
        Flag.Dropped += (_, e) => Listen("Dropped", e);
        Flag.Secured += (_, e) => Listen("Secured", e);
        Flag.Scored += (_, e) => Listen("Scored", e);

        var report = new List<string>();
        var fellAt = Vector3.Zero;
        foreach (var step in steps)
        {
            events.Clear();
            var (verb, name) = (step[..step.IndexOf(' ')], step[(step.IndexOf(' ') + 1)..]);
            var c = who[name];
            switch (verb)
            {
                case "touch":
                    FlagFixture.Touch(f, c, flag.Transform.Position);
                    break;
                case "kill":
                    c.Transform.Position = new Vector3(7f, 0f, 3f);
                    f.Step();
                    fellAt = c.Transform.Position;
                    c.ReceiveDamage(who["red"] == c ? who["blue"] : who["red"], 5f);
                    f.Step();
                    break;
                case "home":
                    FlagFixture.Touch(f, c, FlagFixture.BlueHome);
                    break;
            }
            report.Add(string.Join(" ", [flag.CurrentState.ToString(), .. events, "bearer:" + Name(flag.Bearer)]));

            // what each state looks like: carried flags ride hidden on their carrier, the others stand upright and show
            var renderer = flag.SceneObject.GetComponentInChildren<MeshRenderer>(includeInactive: true)!;
            switch (flag.CurrentState)
            {
                case Flag.State.TAKEN:
                    Assert.False(renderer.Enabled);
                    Assert.Equal(flag.Bearer!.Transform, flag.Transform.Parent);
                    Assert.Equal(Vector3.Zero, flag.Transform.LocalPosition);
                    break;
                case Flag.State.DROPPED:
                    Assert.True(renderer.Enabled);
                    Assert.Null(flag.Transform.Parent);
                    Assert.Equal(fellAt, flag.Transform.Position);
                    Assert.Equal(Quaternion.Identity, flag.Transform.Rotation);
                    break;
                case Flag.State.SECURED:
                    Assert.True(renderer.Enabled);
                    Assert.Null(flag.Transform.Parent);
                    Assert.Equal(FlagFixture.RedHome, flag.Transform.Position);
                    break;
            }
        }

        Assert.Equal(expected, string.Join(" | ", report));
    }

    [Fact]
    public void A_flag_lying_in_a_base_volume_or_put_back_home_is_never_scored_without_a_carrier()
    {
        using var f = TeamModeTests.FlagMatch(bots: 1);
        var flag = Flag.Red!;
        var scored = 0;
        Flag.Scored += (_, _) => scored++;
        var blue = f.Players.First(p => p.Team == Team.Blue);

        // a carrier killed right on the enemy base drops the flag inside the base's volume
        blue.Transform.Position = flag.Transform.Position;
        f.Step(4);
        Assert.Equal(Flag.State.TAKEN, flag.CurrentState);
        blue.Transform.Position = FlagFixture.BlueHome + new Vector3(3.2f, 0f, 0f);
        f.Step(4);
        blue.ReceiveDamage(f.Players.First(p => p.Team == Team.Red), 5f);
        flag.Transform.Position = FlagFixture.BlueHome;
        f.Step(10);

        Assert.Equal((Flag.State.DROPPED, 0), (flag.CurrentState, scored));
        // the layers keep flags from noticing their own base and each other
        var physics = f.World.Service<Engine.Physics.PhysicsWorld>();
        Assert.False(physics.GetLayerCollision(FlagLayers.FlagLayer(Team.Red), FlagLayers.BaseLayer(Team.Red)));
        Assert.False(physics.GetLayerCollision(FlagLayers.FlagLayer(Team.Red), FlagLayers.FlagLayer(Team.Blue)));
        Assert.True(physics.GetLayerCollision(FlagLayers.FlagLayer(Team.Red), FlagLayers.BaseLayer(Team.Blue)));
    }

    [Fact]
    public void Destroying_either_flag_clears_both_and_ends_the_death_watch()
    {
        using var f = TeamModeTests.FlagMatch(bots: 1);
        var blue = f.Players.First(p => p.Team == Team.Blue);
        FlagFixture.Touch(f, blue, Flag.Red!.Transform.Position);
        var flag = Flag.Red!;
        Assert.Equal(blue, flag.Bearer);
        var dropped = 0;
        Flag.Dropped += (_, _) => dropped++;

        Flag.Blue!.SceneObject.Destroy();
        f.Step();
        Assert.Null(Flag.Red);
        Assert.Null(Flag.Blue);
        flag.SceneObject.Destroy();
        f.Step();
        blue.ReceiveDamage(f.Players.First(p => p.Team == Team.Red), 5f);

        Assert.Equal(0, dropped);
    }
}

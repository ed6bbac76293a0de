/*
 * Pins down the variable store that brains work with: a name holds at most one value of one kind,
 * and writing another kind replaces it. The typed setters and getters and the generic SetItem and
 * GetItem reach the same variables, so the tests mix them freely. Scene objects come from the
 * headless host's world, because a variable that holds one depends on that object's position and
 * on whether it still exists. The last test requires that overwriting existing variables allocates
 * nothing.
 */
using System.Numerics;
using Ferrum.Engine.BehaviourTrees;
using Ferrum.Engine.Hosting;
using Xunit;

namespace Ferrum.Engine.Tests.BehaviourTrees;

public sealed class MemoryTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Variables_are_absent_until_set_and_hold_one_kind_at_a_time()
    {
        var m = new Memory();
        Assert.False(m.Has("waypoint"));
        Assert.Equal(MemoryKind.None, m.KindOf("waypoint"));
        // A missing number reads as 0 unless the caller passes a fallback, so Has or a TryGet call
        // is needed to tell an absent value from a stored 0.
        Assert.Equal(0f, m.GetFloat("health"));
        Assert.Equal(-1f, m.GetFloat("health", -1f));
        Assert.Null(m.GetObject("target"));

        var spawn = _host.World.CreateObject("spawn");
        spawn.Transform.Position = new Vector3(1f, 2f, 3f);
        m.SetObject("waypoint", spawn);
        // The variable holds an object, and the point handed out is the position of its transform.
        Assert.True(m.TryGetPoint("waypoint", out var p));
        Assert.Equal(new Vector3(1f, 2f, 3f), p);

        m.SetPosition("waypoint", new Vector3(9f, 0f, 9f));
        Assert.Equal(MemoryKind.Position, m.KindOf("waypoint"));
        Assert.Null(m.GetObject("waypoint"));
        Assert.Equal(1, m.Count);

        m.SetItem("is_clip_full", true);
        m.SetItem("min_reaction_time", 0.25f);
        m.SetItem("team", "blue");
        m.SetItem("kills", 3);
        Assert.True(m.GetItem<bool>("is_clip_full"));
        Assert.Equal(0.25f, m.GetItem<float>("min_reaction_time"));
        Assert.Equal("blue", m.GetItem<string>("team"));
        Assert.Equal(3, m.GetItem<int>("kills"));
        Assert.Equal(new Vector3(9f, 0f, 9f), m.GetItem<Vector3>("waypoint"));
        // Asking for the wrong type gives that type's default and does not throw: the stored text
        // reads as 0 when a float is wanted.
        Assert.Equal(0f, m.GetItem<float>("team"));

        Assert.True(m.Remove("team"));
        Assert.False(m.Has("team"));
        // This name was never set before, and storing null must not create it.
        m.SetObject("target", null);
        Assert.False(m.Has("target"));
    }

    /// <summary>
    /// Builds the 30 ordered pairs of the six kinds that can be written (6 * 6 less the 6 equal
    /// pairs). None is left out, as it marks an absent variable.
    /// </summary>
    public static TheoryData<MemoryKind, MemoryKind> KindPairs()
    {
        var kinds = new[] { MemoryKind.SceneObject, MemoryKind.Position, MemoryKind.Float, MemoryKind.Bool, MemoryKind.String, MemoryKind.Int };
        var data = new TheoryData<MemoryKind, MemoryKind>();
        foreach (var a in kinds)
        {
            foreach (var b in kinds)
            {
                // Equal pairs would contradict the test, which expects the second kind to read as
                // absent while the first is held.
                if (a != b) data.Add(a, b);
            }
        }
        return data;
    }

    // a rewrite of the same kind takes a shortcut past the kind table: switching kinds back and
    // forth must still leave exactly one value, of the last kind written
    [Theory]
    [MemberData(nameof(KindPairs))]
    public void Switching_kinds_and_back_keeps_one_value_of_the_last_kind(MemoryKind first, MemoryKind second)
    {
        var m = new Memory();
        var o = _host.World.CreateObject("o");
        // Derives the value from n so that a later read can tell which write it sees: 7 becomes 7
        // as a float and true as a bool. The scene object is the same for every n.
        void Write(MemoryKind kind, int n)
        {
            switch (kind)
            {
                case MemoryKind.SceneObject: m.SetObject("v", o); break;
                case MemoryKind.Position: m.SetPosition("v", new Vector3(n, 0f, 0f)); break;
                case MemoryKind.Float: m.SetFloat("v", n); break;
                case MemoryKind.Bool: m.SetBool("v", n % 2 == 1); break;
                case MemoryKind.String: m.SetString("v", $"s{n}"); break;
                case MemoryKind.Int: m.SetInt("v", n); break;
            }
        }
        // Asks through the getter of a single kind, so a stale value left behind in that kind
        // shows up even when KindOf answers correctly.
        bool Holds(MemoryKind kind) => kind switch
        {
            MemoryKind.SceneObject => m.GetObject("v") is not null,
            MemoryKind.Position => m.TryGetPosition("v", out _),
            MemoryKind.Float => m.TryGetFloat("v", out _),
            MemoryKind.Bool => m.TryGetBool("v", out _),
            MemoryKind.String => m.GetString("v") is not null,
            _ => m.TryGetInt("v", out _),
        };

        Write(first, 1);
        Write(second, 2);
        // Covers both routes to a write: 3 arrives after a change of kind, 5 lands on a value of
        // the same kind.
        Write(first, 3);
        Write(first, 5);
        Assert.Equal(first, m.KindOf("v"));
        Assert.True(Holds(first));
        Assert.False(Holds(second));
        Assert.Equal(1, m.Count);
        Write(second, 7);
        Assert.Equal(second, m.KindOf("v"));
        Assert.False(Holds(first));
        Assert.Equal(1, m.Count);
        if (first == MemoryKind.Float) Assert.Equal(-1f, m.GetFloat("v", -1f));
        if (second == MemoryKind.Float) Assert.Equal(7f, m.GetFloat("v"));
        if (second == MemoryKind.Bool) Assert.True(m.GetBool("v"));
    }

    [Fact]
    public void A_destroyed_scene_object_reads_as_absent()
    {
        var m = new Memory();
        var enemy = _host.World.CreateObject("enemy");
        m.SetObject("target", enemy);
        Assert.True(m.Has("target"));
        enemy.Destroy();
        // The memory itself is not touched between the two reads; the answer changes because the
        // object is gone once the frame has run.
        _host.Step();
        Assert.False(m.Has("target"));
        Assert.Null(m.GetObject("target"));
        Assert.False(m.TryGetPoint("target", out _));
    }

    [Fact]
    public void Rewriting_value_variables_allocates_nothing()
    {
        var m = new Memory();
        var target = _host.World.CreateObject("t");
        void WriteAll(int i)
        {
            m.SetFloat("health", i);
            m.SetBool("is_clip_empty", (i & 1) == 0);
            m.SetPosition("evade_position", new Vector3(i, 0f, i));
            // The generic calls belong in the mix because handling a bool or float as an object
            // would box it and count as an allocation.
            m.SetItem("has_ammo_left", true);
            m.SetItem("min_reaction_time", 0.5f);
            m.SetObject("target", target);
            _ = m.GetItem<float>("health");
        }
        // The first round creates the variables and may allocate; the measured rounds overwrite
        // them with the same kinds.
        WriteAll(0);
        Assert.Equal(0, SteadyAllocation.Of(() =>
        {
            for (var i = 0; i < 1000; i++) WriteAll(i);
        }));
    }
}

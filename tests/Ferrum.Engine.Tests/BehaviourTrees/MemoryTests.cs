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
        Assert.Equal(0f, m.GetFloat("health"));
        Assert.Equal(-1f, m.GetFloat("health", -1f));
        Assert.Null(m.GetObject("target"));

        var spawn = _host.World.CreateObject("spawn");
        spawn.Transform.Position = new Vector3(1f, 2f, 3f);
        m.SetObject("waypoint", spawn);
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
        Assert.Equal(0f, m.GetItem<float>("team"));

        Assert.True(m.Remove("team"));
        Assert.False(m.Has("team"));
        m.SetObject("target", null);
        Assert.False(m.Has("target"));
    }

    [Fact]
    public void A_destroyed_scene_object_reads_as_absent()
    {
        var m = new Memory();
        var enemy = _host.World.CreateObject("enemy");
        m.SetObject("target", enemy);
        Assert.True(m.Has("target"));
        enemy.Destroy();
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
            m.SetItem("has_ammo_left", true);
            m.SetItem("min_reaction_time", 0.5f);
            m.SetObject("target", target);
            _ = m.GetItem<float>("health");
        }
        WriteAll(0);
        Assert.Equal(0, SteadyAllocation.Of(() =>
        {
            for (var i = 0; i < 1000; i++) WriteAll(i);
        }));
    }
}

using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Animation;
using Ferrum.Engine.Audio;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Scene;
using Ferrum.Flow;
using Xunit;

namespace Ferrum.Game.Tests.Flow;

/// <summary>
/// The sliding door's count of colliders in its volume, with real colliders walking in and out:
/// every change of the count sends the matching trigger and replays the matching sound.
/// </summary>
public sealed class AutomaticDoorsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly HeadlessAudioDevice _device = new();
    private readonly AutomaticDoors _door;
    private readonly Animator _animator;
    private readonly Dictionary<string, SceneObject> _bodies = [];
    private static readonly AudioClip _opening = new("opening", new float[64], 22050);
    private static readonly AudioClip _closing = new("closing", new float[64], 22050);

    public AutomaticDoorsTests()
    {
        _host.World.Service<AudioPlayback>().Device = _device;
        var o = _host.World.CreateObject("Door");
        o.Layer = R.Layers.AutomaticDoors.Number;
        var trigger = o.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(3f, 2.5f, 6f);
        o.AddComponent<AudioSource>();
        _animator = o.AddComponent<Animator>();
        // a graph without transitions keeps every trigger set, so the test can see each one sent
        _animator.RuntimeController = AnimatorController.Build("automatic_doors", static g =>
            g.Trigger("open").Trigger("close").Layer("Base", static l => l.State("Idle")));
        _door = new AutomaticDoors { OpeningClip = _opening, ClosingClip = _closing };
        o.AddComponent(_door);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private SceneObject Body(string name)
    {
        if (_bodies.TryGetValue(name, out var body)) return body;
        body = _host.World.CreateObject(name);
        body.Layer = R.Layers.Player.Number;
        body.Transform.Position = new Vector3(0f, 0f, 20f);
        body.AddComponent(new CapsuleCollider { Radius = 0.35f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });
        _bodies[name] = body;
        _host.Step();
        return body;
    }

    /// <summary>Runs one step ("in A", "out A", "destroy A") and says what followed: "count trigger sound", or "count - -" when nothing was sent.</summary>
    private string Run(string step)
    {
        var parts = step.Split(' ');
        var body = Body(parts[1]);
        _device.ClearRecord();
        switch (parts[0])
        {
            case "in":
                body.Transform.Position = new Vector3(0.3f * _bodies.Count, 0f, 0f);
                break;
            case "out":
                body.Transform.Position = new Vector3(0f, 0f, 20f);
                break;
            default:
                body.Destroy();
                break;
        }
        _host.Step(2);
        var open = _animator.GetBool("open");
        var close = _animator.GetBool("close");
        _animator.ResetTrigger("open");
        _animator.ResetTrigger("close");
        var trigger = open && close ? "both" : open ? "open" : close ? "close" : "-";
        var sounds = _device.Played.Count == 0 ? "-" : string.Join("+", _device.Played.Select(p => p.Clip.Name));
        return $"{_door.Count} {trigger} {sounds}";
    }

    public static TheoryData<string, string> Walks => new()
    {
        // one walks in and out: opens with the opening sound, closes with the closing one
        { "in A|out A", "1 open opening|0 close closing" },
        // a second one walking in sends open again and replays the opening sound
        { "in A|in B", "1 open opening|2 open opening" },
        // one of two leaving brings the count to 1: open again, with the opening sound; only the last closes it
        { "in A|in B|out A|out B", "1 open opening|2 open opening|1 open opening|0 close closing" },
        // destroyed inside, it never says it left: the door stays open
        { "in A|destroy A", "1 open opening|1 - -" },
        { "in A|in B|destroy A|out B", "1 open opening|2 open opening|2 - -|1 open opening" },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void The_count_of_bodies_inside_drives_the_triggers_and_sounds(string steps, string expected)
    {
        var seen = string.Join("|", steps.Split('|').Select(Run));
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Setting_the_count_sends_the_trigger_and_sound_of_its_value_even_when_nothing_changed()
    {
        var seen = new List<string>();
        foreach (var value in new[] { 0, -1, 3, 3 })
        {
            _device.ClearRecord();
            _door.Count = value;
            _host.Step();
            var trigger = _animator.GetBool("open") ? "open" : _animator.GetBool("close") ? "close" : "-";
            _animator.ResetTrigger("open");
            _animator.ResetTrigger("close");
            seen.Add($"{value}:{trigger}:{string.Join("+", _device.Played.Select(p => p.Clip.Name))}");
        }
        Assert.Equal(["0:close:closing", "-1:close:closing", "3:open:opening", "3:open:opening"], seen);
    }
}

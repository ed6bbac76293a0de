/*
 * Checks that services reach a component before its OnCreate runs, whether it comes from a
 * creator's template, a scene load or a later AddComponent. Fighter and Gun note in OnCreate what
 * had been injected by then, so a test can read that moment back afterwards. A creator works with
 * the container it belongs to, while the last test makes the container a service of the world,
 * before any component is added.
 */
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Injection;
using Ferrum.Engine.Scene;
using Xunit;

namespace Ferrum.Engine.Tests.Injection;

public sealed class CreatorTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Container _container = new();

    public void Dispose() => _host.Dispose();

    private sealed class MatchData
    {
        public string Mode { get; set; } = "DM";
    }

    private sealed class Fighter : Behaviour
    {
        [Inject] private readonly MatchData? _matchData = null;

        public string? ModeSeenOnCreate { get; private set; }

        public MatchData? MatchData => _matchData;

        /// <summary>
        /// A null field gives "not injected", so an injection that came too late shows up in the
        /// recorded string.
        /// </summary>
        protected override void OnCreate() => ModeSeenOnCreate = _matchData?.Mode ?? "not injected";
    }

    private sealed class Gun : Behaviour
    {
        [Inject] private readonly MatchData? _matchData = null;

        public bool SawMatchOnCreate { get; private set; }

        protected override void OnCreate() => SawMatchOnCreate = _matchData is not null;
    }

    [Fact]
    public void A_creator_injects_every_component_of_the_tree_before_its_creation_hook()
    {
        var match = new MatchData { Mode = "CTF" };
        _container.Bind(match);
        var template = new Template("bot", root =>
        {
            root.AddComponent<Fighter>();
            // The gun sits on a child object, so injecting the root alone would leave it without
            // its match data.
            var weapon = root.World.CreateObject("weapon", root.Transform);
            weapon.AddComponent<Gun>();
        });
        var creator = _container.BindCreator<Fighter>(template);

        var fighter = creator.Create();

        Assert.NotNull(fighter);
        Assert.Equal("CTF", fighter.ModeSeenOnCreate);
        Assert.Same(match, fighter.MatchData);
        Assert.True(fighter.Transform.GetChild(0).SceneObject.GetComponent<Gun>()!.SawMatchOnCreate);
        Assert.Same(creator, _container.Resolve<Creator<Fighter>>());
    }

    [Fact]
    public void A_template_without_the_component_logs_and_leaves_no_object_behind()
    {
        // The template adds no Fighter, so Create returns null. A frame is then stepped before the
        // world is searched for a leftover object.
        var creator = new Creator<Fighter>(_container, new Template("empty", _ => { }));
        using var log = Log.Capture();

        Assert.Null(creator.Create());
        _host.Step();

        Assert.Contains(log.Errors, e => e.Contains("empty") && e.Contains(nameof(Fighter)));
        Assert.Null(_host.World.FindByName("empty"));
    }

    [Fact]
    public void An_attached_container_injects_scene_objects_and_components_added_later()
    {
        var match = new MatchData { Mode = "LMS" };
        _container.Bind(match);
        _host.World.SetService(_container);
        _host.World.Scenes.Register("arena", 2, _ => _host.World.CreateObject("bot").AddComponent<Fighter>());

        _host.World.Scenes.Load("arena");
        var fromScene = _host.World.FindObjectOfType<Fighter>()!;
        // No creator takes part: the world's container injects during AddComponent itself, with no
        // frame step in between.
        var addedLater = _host.World.CreateObject("late").AddComponent<Fighter>();

        Assert.Equal("LMS", fromScene.ModeSeenOnCreate);
        Assert.Equal("LMS", addedLater.ModeSeenOnCreate);
    }
}

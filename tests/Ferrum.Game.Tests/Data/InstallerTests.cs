/*
 * Checks that the container built by Installer hands out one shared instance of each record and
 * publishes it to the global variables only when it is first requested. The constructor registers
 * a small configuration document that counts its reads, and Install builds the installer and its
 * container in the test's own world. One test reaches the configuration through actions injected
 * in two state machines, the other resolves the records directly.
 */
using Ferrum.Data.Bindings;
using Ferrum.Data.Catalogue;
using Ferrum.Data.Documents;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Injection;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;
using Ferrum.Model;
using Ferrum.Player;
using Xunit;

namespace Ferrum.Game.Tests.Data;

/// <summary>
/// ResourceRegistry.Default is shared by the whole process, so these tests must not run beside
/// others of the collection.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class InstallerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Raised each time the registry calls the factory below, so it shows whether the configuration
    /// was read again.
    /// </summary>
    private int _configReads;

    public InstallerTests()
    {
        ResourceRegistry.Default.Register(R.Resources.config.Path, () =>
        {
            _configReads++;
            return new TextDocument("config", """{"respawn_delay": 3, "bot_names": ["Ajax", "Brick"], "levels": [{"name": "Refinery", "scene": "level_refinery"}]}""");
        });
    }

    public void Dispose()
    {
        // The default registry outlives the test, so the entry has to be removed or later tests
        // would find this configuration.
        ResourceRegistry.Default.Remove(R.Resources.config.Path);
        _host.Dispose();
    }

    private (Installer Installer, Container Container) Install()
    {
        var o = _host.World.CreateObject("installer");
        var installer = o.AddComponent<Installer>();
        // Both templates carry only the controller component and are set before the container is
        // created; the controller factories are resolved in the last test.
        installer.localPlayerPrefab = new Template("player", static p => p.AddComponent<LocalPlayerController>());
        installer.botPrefab = new Template("bot", static p => p.AddComponent<BotController>());
        return (installer, installer.CreateContainer());
    }

    /// <summary>Asks for the configuration when injected; records what it was given.</summary>
    private sealed class NeedsConfig : StateAction
    {
        [Inject]
        public GameConfig? Config { get; set; }
    }

    [Fact]
    public void ActionsOfTwoMachinesShareOneConfigurationReadOnce()
    {
        var (_, container) = Install();
        var globals = _host.World.Service<GlobalVariables>();
        // Creating the container alone publishes nothing.
        Assert.Null(globals.GetObject(GameGlobals.GameConfig));

        var flow = _host.World.CreateObject("flow");
        var first = new NeedsConfig();
        var second = new NeedsConfig();
        var publish = new InjectAction();
        var a = flow.AddComponent<StateMachine>();
        a.FsmName = "menus";
        a.Graph = StateMachineGraph.Build("menus", g => g.State("start").Do(first).Do(publish));
        var b = flow.AddComponent<StateMachine>();
        b.FsmName = "match";
        b.Graph = StateMachineGraph.Build("match", g => g.State("idle").Do(second));
        // Added once both machines have their graphs, on the same object, so that the actions in
        // both can be reached for injection.
        flow.AddComponent<FsmInjector>();
        _host.Step(2);

        Assert.NotNull(first.Config);
        Assert.Same(first.Config, second.Config);
        // A later request to the container returns the instance that the actions already hold.
        Assert.Same(first.Config, container.Resolve<GameConfig>());
        Assert.Same(first.Config, globals.GetObject(GameGlobals.GameConfig));
        // Two injected actions, the publishing action and the direct request together cost a
        // single read.
        Assert.Equal(1, _configReads);
        Assert.Equal(["Ajax", "Brick"], first.Config!.BotNames!);
        Assert.Equal(3f, first.Config.RespawnDelay);
        Assert.True(publish.Finished);
    }

    [Fact]
    public void RecordsArePublishedOnFirstRequestAndTheFreshProfileReadsBackEqual()
    {
        var (_, container) = Install();
        var globals = _host.World.Service<GlobalVariables>();
        Assert.Null(globals.GetObject(GameGlobals.MatchData));
        Assert.Null(globals.GetObject(GameGlobals.PlayerData));

        var match = container.Resolve<Match>();
        Assert.Same(match, globals.GetObject(GameGlobals.MatchData));
        Assert.Same(match, container.Resolve<Match>());
        // Asking for the match does not create the profile; each is published on its own first
        // request.
        Assert.Null(globals.GetObject(GameGlobals.PlayerData));

        var profile = container.Resolve<Model.Player>();
        Assert.Same(profile, globals.GetObject(GameGlobals.PlayerData));
        Assert.True(JsonDocuments.TrySerialize(profile, false, out var json, out _));
        var read = Model.Player.CreateEmpty();
        Assert.True(JsonDocuments.TryPopulate(json, read, ignoreNulls: false, out var error), error);
        // Comparing the texts shows that the profile made by the container survives writing and
        // reading.
        Assert.Equal(json, JsonDocuments.Serialize(read, false));

        // the rest of the bindings resolve too
        Assert.NotNull(container.Resolve<LocalPlayerController.Factory>());
        Assert.NotNull(container.Resolve<BotController.Factory>());
        Assert.Equal("local", container.Resolve<BuildManifest>().scmBranch);
        // A request for the base type Behaviour is answered with the installer.
        Assert.IsType<Installer>(container.Resolve<Behaviour>());
    }
}

using Ferrum.Data.Catalogue;
using Ferrum.Data.Documents;
using Ferrum.Engine.Injection;
using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;
using Ferrum.Model;
using Ferrum.Player;

namespace Ferrum.Data.Bindings;

/// <summary>
/// Declares what the container hands out: the three shared records (made on first request and
/// published in the flow's global variables), the build manifest and the two combatant factories
/// with the templates they build from. Runs once at start-up, before anything that needs them.
/// </summary>
public sealed class Installer : Behaviour
{
    /// <summary>The local user's combatant.</summary>
    public Template? localPlayerPrefab;

    /// <summary>A bot combatant.</summary>
    public Template? botPrefab;

    /// <summary>
    /// The item catalogue to parse into the configuration when it is first supplied; set while no
    /// backend serves the catalogue (the flow parses the backend's catalogue with ParseItems).
    /// </summary>
    public IReadOnlyList<object?>? builtInCatalogue;

    /// <summary>The weapons a player takes into matches until the profile holds a choice of its own.</summary>
    public string[] defaultWeapons = [];

    private GlobalVariables? _globals;

    /// <summary>Makes the bindings in <paramref name="container"/>; the globals are those of this object's world.</summary>
    public void InstallBindings(Container container)
    {
        _globals = SceneObject.World.Service<GlobalVariables>();
        GameGlobals.Define(_globals);

        container.BindLazy(SupplyPlayerData);
        container.BindLazy(SupplyGameConfig);
        container.BindLazy(SupplyMatch);
        container.Bind<Behaviour>(this);
        container.BindSingle<BuildManifest>();
        container.BindLazy(() => new LocalPlayerController.Factory(
            container.Resolve<GameConfig>(), container.Resolve<Model.Player>(), container.Resolve<Match>(), container.Resolve<LocalPlayerController.Creator>())
        {
            DefaultWeapons = defaultWeapons,
        });
        if (localPlayerPrefab is not null) container.Bind(new LocalPlayerController.Creator(container, localPlayerPrefab));
        else Log.Error("The installer has no local player template; the local player cannot be made");
        container.BindSingle<BotController.Factory>();
        if (botPrefab is not null) container.Bind(new BotController.Creator(container, botPrefab));
        else Log.Error("The installer has no bot template; bots cannot be made");
    }

    /// <summary>A container with this installer's bindings, attached to the world so new objects are injected.</summary>
    public Container CreateContainer()
    {
        var container = new Container();
        InstallBindings(container);
        container.Attach(SceneObject.World);
        return container;
    }

    private Model.Player SupplyPlayerData() => GameGlobals.Publish(Globals, GameGlobals.PlayerData, Model.Player.CreateEmpty());

    /// <summary>A new configuration filled from the built-in document "config" (one error line when it cannot be).</summary>
    public static GameConfig ReadBuiltInConfiguration()
    {
        var config = new GameConfig();
        var document = R.Resources.config.Load();
        if (document is null) Log.Error("The built-in configuration \"config\" is missing; the game has no levels");
        else if (!JsonDocuments.TryPopulate(document.Text, config, ignoreNulls: true, out var error)) Log.Error($"The built-in configuration could not be read: {error}");
        return config;
    }

    private GameConfig SupplyGameConfig()
    {
        var config = ReadBuiltInConfiguration();
        if (builtInCatalogue is not null)
        {
            config.Camouflages = ParseItems.ParseCamouflages(builtInCatalogue);
            config.Weapons = ParseItems.ParseWeapons(builtInCatalogue);
        }
        return GameGlobals.Publish(Globals, GameGlobals.GameConfig, config);
    }

    private Match SupplyMatch() => GameGlobals.Publish(Globals, GameGlobals.MatchData, new Match());

    private GlobalVariables Globals => _globals ??= SceneObject.World.Service<GlobalVariables>();
}

/// <summary>Publishes the configuration record to the flow; its own injection makes sure the record exists.</summary>
public sealed class InjectAction : StateAction
{
    [Inject]
    private readonly GameConfig _gameConfig = null!;

    public override void OnEnter()
    {
        GameGlobals.Publish(SceneObject.World.Service<GlobalVariables>(), GameGlobals.GameConfig, _gameConfig);
        Finish();
    }
}

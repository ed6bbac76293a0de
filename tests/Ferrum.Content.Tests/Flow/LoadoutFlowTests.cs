using Ferrum.Content.Data;
using Ferrum.Content.Flow;
using Ferrum.Data.Bindings;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Input;
using Ferrum.Engine.StateMachines;
using Ferrum.Engine.UI;
using Ferrum.Input;
using Ferrum.Player;
using Ferrum.UI.Loadout;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Ferrum.Content.Tests.Flow;

/// <summary>Weapons chosen on the loadout screen are stored with the profile, come back at the next start and are the ones carried into the match.</summary>
public sealed class LoadoutFlowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ferrum-loadout-").FullName;

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Weapons_picked_on_the_loadout_screen_are_kept_by_the_backend_and_taken_into_the_next_run_s_match()
    {
        using (var first = new Game(_folder, seed: 4))
        {
            var game = first.Start();
            first.RunUntil(() => game.Screen == GameFlow.MainMenu, 30);
            // a new profile shows the default pair as chosen
            game.Flow.SetTrigger(FlowTriggers.Loadout);
            first.RunUntil(() => game.Screen == LoadoutFlow.Loadout && Items(game).Length > 0, 10);
            Assert.Equal(["assault_rifle", "shotgun"], first.Profile.selectedWeapons);
            Assert.Equal(["assault_rifle", "shotgun"], Items(game).Where(i => i.Toggle!.IsOn).Select(i => i.Weapon!.Id));

            Items(game).Single(i => i.Weapon!.Id == "lasgun").Toggle!.OnPointerClick(new PointerEventData(0));
            Assert.Equal(["shotgun", "lasgun"], first.Profile.selectedWeapons);
            // leaving the screen sends the profile to the store (an answer a few frames later), then the backend is ready again
            var sending = false;
            game.Flow.SetTrigger(FlowTriggers.Cancel);
            first.RunUntil(() => (sending |= first.Backend.ActiveStateName == "Send Profile") && first.Backend.ActiveStateName == BackendFlow.ReadyState, 20);
            Assert.Equal(GameFlow.MainMenu, game.Screen);
        }

        using var second = new Game(_folder, seed: 5);
        var again = second.Start();
        second.RunUntil(() => again.Screen == GameFlow.MainMenu, 30);
        Assert.Equal(["shotgun", "lasgun"], second.Profile.selectedWeapons);
        again.Flow.SetTrigger(FlowTriggers.QuickMatch);
        second.RunUntil(() => LocalPlayerController.Instance?.WeaponManager is { AllWeapons.Count: > 0 }, 60);
        var carried = LocalPlayerController.Instance!.WeaponManager!.AllWeapons.Select(w => w.Info.Id).Order(StringComparer.Ordinal);
        Assert.Equal(["lasgun", "shotgun"], carried);
    }

    private static WeaponItem[] Items(GameFlow.Running game) => game.Screens.Player!.Loadout.List.GetComponentsInChildren<WeaponItem>();

    /// <summary>The whole game, headless, on the shipped content, its backend the store in the folder.</summary>
    private sealed class Game : IDisposable
    {
        public Game(string folder, int seed)
        {
            Host = new HeadlessHost(seed, frameTime: 1f / 30f);
            ShippedContent.RegisterResources();
            ShippedContent.RegisterScenes(Host.World);
            InputActions.RegisterAll(Host.World.Service<InputManager>());
            ShippedBackend.Open(Host.World, folder);
        }

        public HeadlessHost Host { get; }

        public Ferrum.Model.Player Profile => (Ferrum.Model.Player)Host.World.Service<GlobalVariables>().GetObject(GameGlobals.PlayerData)!;

        public StateMachine Backend { get; private set; } = null!;

        public GameFlow.Running Start()
        {
            var running = GameFlow.StartShipped(Host.World, new GameFlow.Options { MinimumSplashSeconds = 0f });
            Assert.NotNull(running);
            Backend = running.Machine(BackendFlow.MachineName);
            return running;
        }

        /// <summary>Steps frames, giving the store's worker threads real time, until <paramref name="done"/>.</summary>
        public void RunUntil(Func<bool> done, double seconds) =>
            Assert.True(Host.StepUntilInRealTime(done, seconds), "it did not happen in time");

        public void Dispose() => Host.Dispose();
    }
}

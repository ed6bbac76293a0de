using Ferrum.Engine.Injection;
using Ferrum.Engine.Scene;
using Ferrum.Model;

namespace Ferrum.Player;

/// <summary>
/// The combatant driven by the user on this device. This file holds what the rest of the game
/// needs from it: <see cref="Instance"/>, the creator bound to its template and its
/// <see cref="Factory"/>. The input side (reading the named actions, auto-aim, the aim point, the
/// name shown for the user, and the first-frame and after-frame hooks) is the other part of this
/// partial class; it plugs into creation through <see cref="OnInputCreate"/>.
/// </summary>
public partial class LocalPlayerController : Controller
{
    /// <summary>The current world's most recently created local combatant; absent once that object is destroyed.</summary>
    public static LocalPlayerController? Instance
    {
        get
        {
            if (!World.HasCurrent) return null;
            var instance = CombatantRegistry.Current.LocalPlayer;
            return instance.Exists() ? instance : null;
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        World.Service<CombatantRegistry>().LocalPlayer = this;
        OnInputCreate();
    }

    /// <summary>Creation steps of the input part (fetching the input player).</summary>
    partial void OnInputCreate();

    /// <summary>The container's object factory for the local combatant's template.</summary>
    public sealed class Creator(IInjector injector, Template template) : Creator<LocalPlayerController>(injector, template);

    /// <summary>
    /// Makes the user's combatant: its team, the armour and weapons of the profile, the saved
    /// camouflage (or the team's), then spawns it.
    /// </summary>
    public sealed class Factory : ControllerFactory
    {
        public Factory(GameConfig gameConfig, Model.Player playerData, Match match, Creator creator)
            : base(gameConfig, match)
        {
            PlayerData = playerData;
            Creator = creator;
        }

        public Model.Player PlayerData { get; }

        public Creator Creator { get; }

        /// <summary>
        /// Weapon ids taken when the profile has chosen none (a new player): two that play
        /// differently, so switching means something from the first match.
        /// </summary>
        public IReadOnlyList<string> DefaultWeapons { get; init; } = [];

        public Controller? Construct(Team team)
        {
            var player = Creator.Create();
            if (player is null) return null;
            player.Transform.SetParent(null);
            SetTeam(player, team);
            SetArmor(player);
            SetCamouflage(player, team);
            SetupWeapons(player);
            player.Spawn();
            return player;
        }

        protected override int ChooseArmor(int count) => PlayerData.Armor;

        protected override Camouflage? ChooseFreeForAllCamouflage(Camouflage[] camouflages) => PlayerCamouflage(camouflages);

        protected override void ChooseWeapons(Model.Weapon[] weapons, List<Model.Weapon> chosen)
        {
            IReadOnlyList<string>? selected = PlayerData.selectedWeapons is { Count: > 0 } own ? own : DefaultWeapons;
            for (var pass = 0; pass < 2; pass++)
            {
                for (var i = 0; i < weapons.Length; i++)
                {
                    var isSelected = selected is not null && weapons[i].Id is { } id && selected.Contains(id);
                    if (isSelected == (pass == 0)) chosen.Add(weapons[i]);
                }
            }
        }
    }
}

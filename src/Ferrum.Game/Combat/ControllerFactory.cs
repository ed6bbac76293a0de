using Ferrum.Data.Catalogue;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Model;

namespace Ferrum.Player;

/// <summary>
/// The equipping steps both combatant factories share: team identity, armour variant, camouflage
/// and two weapons. The factories differ only in their choices (the profile for the user, chance
/// for bots), which they give through the overridable choosers.
/// </summary>
public abstract class ControllerFactory
{
    public const string SHADER_CAMO_TEXTURE = Material.CamoTex;
    public const string SHADER_DISSOLVE = "_Dissolve";

    /// <summary>How many weapons a combatant carries.</summary>
    public const int WeaponCount = 2;

    protected ControllerFactory(GameConfig gameConfig, Match match)
    {
        GameConfig = gameConfig;
        Match = match;
    }

    public GameConfig GameConfig { get; }

    public Match Match { get; }

    protected static Rng Random => World.Current.Random;

    /// <summary>Team, perception aspect, tag and object name.</summary>
    public virtual void SetTeam(Controller combatant, Team team)
    {
        combatant.Team = team;
        var name = TeamNames.Name(team);
        var entity = combatant.AIEntity;
        if (entity is not null)
        {
            if (entity.Aspects.Count > 0) entity.Aspects[0].Name = name;
            else entity.WithAspect(name);
        }
        combatant.SceneObject.Tag = name;
        combatant.SceneObject.Name = combatant.ToString();
    }

    /// <summary>Has the combatant's customization show the chosen armour variant (the descendants tagged "Armor").</summary>
    public void SetArmor(Controller combatant)
    {
        var looks = Looks(combatant);
        if (looks is null) return;
        looks.Armor = ChooseArmor(looks.Armors.Count);
    }

    /// <summary>Puts the team's pattern (or, without teams, the factory's choice) on every renderer tagged "ArmorItem".</summary>
    public void SetCamouflage(Controller combatant, Team team)
    {
        var texture = team switch
        {
            Team.Blue => GameConfig.BlueTeamCamouflage,
            Team.Red => GameConfig.RedTeamCamouflage,
            _ => GameConfig.Camouflages is { Length: > 0 } camouflages ? ChooseFreeForAllCamouflage(camouflages)?.Texture : null,
        };
        if (texture is null)
        {
            Log.Error($"No camouflage pattern for {combatant.SceneObject.Name} (team {TeamNames.Name(team)})");
            return;
        }
        Looks(combatant)?.ApplyCamouflage(texture);
    }

    /// <summary>The combatant's customization, which alone puts armour and camouflage on it.</summary>
    private static CustomizationManager? Looks(Controller combatant)
    {
        var looks = combatant.CustomizationManager;
        if (looks is null) Log.Error($"{combatant.SceneObject.Name} has no customization manager; it keeps its template's look");
        return looks;
    }

    /// <summary>Adds the first two chosen weapons, in order, then draws the best one.</summary>
    public void SetupWeapons(Controller combatant)
    {
        var manager = combatant.WeaponManager;
        if (manager is null)
        {
            Log.Error($"{combatant.SceneObject.Name} has no weapon manager");
            return;
        }
        var chosen = new List<Model.Weapon>();
        if (GameConfig.Weapons is { Length: > 0 } weapons) ChooseWeapons(weapons, chosen);
        for (var i = 0; i < chosen.Count && i < WeaponCount; i++) manager.AddWeapon(chosen[i]);
        manager.SwitchToBestWeapon();
    }

    /// <summary>
    /// The camouflage the local player wears without teams: the one saved in the preferences, else
    /// the first. Bots keep away from it, so no enemy looks like the player.
    /// </summary>
    public static Camouflage? PlayerCamouflage(Camouflage[] camouflages) =>
        FindCamouflage(camouflages, Ferrum.Engine.Resources.Preferences.Current.GetString(R.Prefs.armor_camo));

    /// <summary>The camouflage whose pattern texture is named <paramref name="name"/>, else the first one.</summary>
    public static Camouflage? FindCamouflage(Camouflage[] camouflages, string? name)
    {
        if (camouflages.Length == 0) return null;
        for (var i = 0; i < camouflages.Length; i++)
        {
            if (name is not null && camouflages[i].Texture?.Name == name) return camouflages[i];
        }
        return camouflages[0];
    }

    /// <summary>Orders <paramref name="items"/> by one random key in [0, 1] drawn per item (ties keep their order).</summary>
    protected static List<T> Shuffle<T>(IReadOnlyList<T> items)
    {
        var keyed = new List<(float Key, int Index)>(items.Count);
        for (var i = 0; i < items.Count; i++) keyed.Add((Random.Value, i));
        // a stable sort keeps equal keys in list order
        var ordered = keyed.OrderBy(k => k.Key).ToList();
        var result = new List<T>(items.Count);
        for (var i = 0; i < ordered.Count; i++) result.Add(items[ordered[i].Index]);
        return result;
    }

    /// <summary>Index of the armour variant to show among <paramref name="count"/>; outside the range shows none.</summary>
    protected abstract int ChooseArmor(int count);

    /// <summary>The camouflage worn without teams; <paramref name="camouflages"/> holds at least one.</summary>
    protected abstract Camouflage? ChooseFreeForAllCamouflage(Camouflage[] camouflages);

    /// <summary>Appends the configured weapons in the order they are preferred; the first two are carried.</summary>
    protected abstract void ChooseWeapons(Model.Weapon[] weapons, List<Model.Weapon> chosen);
}

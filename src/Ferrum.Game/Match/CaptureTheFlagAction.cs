using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Player;

namespace Ferrum.Matches;

/// <summary>
/// Team play for the flags: the two flags and their bases are put where the level's placeholders
/// stand; a flag brought home by an enemy is the capturing team's point and the carrier's. Kills
/// bring kills and experience but no points, and nobody drops ammunition.
/// </summary>
public class CaptureTheFlagAction : TeamDeathMatchAction
{
    private readonly ScoredEventHandler _onFlagScored;

    public CaptureTheFlagAction() => _onFlagScored = OnFlagScored;

    /// <summary>
    /// True when the current level holds both flag-base placeholders, so it can host capture the flag.
    /// </summary>
    public static bool LevelHasFlagBases(World world) =>
        world.FindWithTag(R.Tags.RedFlagBase) is not null && world.FindWithTag(R.Tags.BlueFlagBase) is not null;

    public override void OnEnter()
    {
        Flag.Scored += _onFlagScored;
        PlaceFlags();
        base.OnEnter();
    }

    /// <summary>Swaps the current level's two placeholders for the flag bases and the flags, red first.</summary>
    public static void PlaceFlags()
    {
        PlaceFlag(R.Tags.RedFlagBase, R.Resources.Flags.red_flag_base, R.Resources.Flags.red_flag);
        PlaceFlag(R.Tags.BlueFlagBase, R.Resources.Flags.blue_flag_base, R.Resources.Flags.blue_flag);
    }

    public override void OnExit()
    {
        base.OnExit();
        Flag.Scored -= _onFlagScored;
    }

    /// <summary>Swaps the level's placeholder for the team's base and flag, each named after its resource.</summary>
    private static void PlaceFlag(string placeholderTag, Resource<Template> baseTemplate, Resource<Template> flagTemplate)
    {
        var world = World.Current;
        var placeholder = world.FindWithTag(placeholderTag);
        if (placeholder is null)
        {
            Log.Error($"The level has no {placeholderTag}: capture the flag cannot be played here");
            return;
        }
        var at = placeholder.Transform.Position;
        // the base made below carries the same tag; the placeholder must not be found in its place
        // while it waits for the end of the frame to be destroyed
        placeholder.Tag = SceneObject.Untagged;
        placeholder.SetActive(false);
        placeholder.Destroy();
        Create(baseTemplate, at);
        Create(flagTemplate, at);
    }

    private static void Create(Resource<Template> resource, Vector3 at)
    {
        // a missing template has been reported by the resource
        if (resource.Load() is not { } template) return;
        var made = template.Instantiate(at, Quaternion.Identity);
        made.Name = resource.Name;
    }

    protected override void OnPlayerKilled(SceneObject sender, KilledEventArgs e)
    {
        var victim = e.Player;
        if (victim is null) return;
        if (victim.IsLocal) ReportLocalDeath();
        CountKill(e.Killer, victim);
        SpawnPlayer(victim);
    }

    protected override void OnKillScored(Controller killer, Controller victim)
    {
        victim.Deaths++;
        killer.Kills++;
        killer.XP += 5;
    }

    protected virtual void OnFlagScored(SceneObject sender, FlagEventArgs e)
    {
        if (e.Player is { } capturer) capturer.Score++;
        if (e.Flag is { Team: Team.Red }) BlueScore++;
        else RedScore++;
    }
}

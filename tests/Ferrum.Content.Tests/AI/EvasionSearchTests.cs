/*
 * Checks EvadeTargetAction.NearestSpots against a slow reference on three levels. The test loads a
 * level into a headless host, gathers its tagged places and pairs them up as start and target. For
 * a pair, ByDefinition filters the ground pieces, paths to those that are left and sorts them by
 * walk length, and NearestSpots must give the same points in the same order. Area costs are rolled
 * again between starts, so both searches have to run under the same costs for a comparison to mean
 * anything.
 */
using System.Numerics;
using Ferrum.AI;
using Ferrum.Content.Levels;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.BehaviourTrees;
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Navigation;
using Ferrum.Engine.Physics;
using Ferrum.Engine.Scene;
using Xunit;

namespace Ferrum.Content.Tests.AI;

public sealed class EvasionSearchTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 9);

    public void Dispose() => _host.Dispose();

    /// <summary>The evasion candidates by their definition: every filtered piece walked to, the three shortest walks, ties in list order.</summary>
    private static List<Vector3> ByDefinition(NavigationWorld navigation, Vector3 from, Vector3 target)
    {
        var colliders = new List<Collider>();
        Physics.OverlapSphere(target, EvadeTargetAction.SearchRadius, colliders, R.LayerMask.Ground);
        var path = new NavPath();
        var walks = new List<(Vector3 Point, float Length)>();
        foreach (var c in colliders)
        {
            var p = c.Transform.Position;
            // A piece at exactly MinDistance is dropped too; it has to lie farther out than that.
            if (Vector3.Distance(p, target) <= EvadeTargetAction.MinDistance) continue;
            if (Physics.Linecast(p + new Vector3(0f, EvadeTargetAction.EyeHeight, 0f), target, R.LayerMask.Default)) continue;
            navigation.CalculatePath(from, p, NavMesh.AllAreas, path);
            walks.Add((p, path.Length));
        }
        // LINQ's OrderBy is stable, which is what keeps ties in list order. An unstable sort could
        // swap two equal walks and fail the ordered comparison.
        return [.. walks.OrderBy(w => w.Length).Take(EvadeTargetAction.Choices).Select(w => w.Point)];
    }

    [Theory]
    [InlineData("level_refinery")]
    [InlineData("level_reactor")]
    [InlineData("level_laboratory")]
    public void The_shortcut_search_finds_the_same_three_spots_as_walking_to_every_candidate(string level)
    {
        var world = _host.World;
        LevelScenes.Register(world.Scenes);
        world.Scenes.Load(level);
        _host.Step();
        var navigation = world.Service<NavigationWorld>();
        var places = new List<SceneObject>();
        foreach (var tag in new[] { R.Tags.Spawn, R.Tags.Waypoint, R.Tags.RedSpawn, R.Tags.BlueSpawn }) world.FindAllWithTag(tag, places);
        Assert.True(places.Count > 10);

        var bot = world.CreateObject("Bot");
        var brain = bot.AddComponent<Brain>();
        var action = new EvadeTargetAction();
        brain.Root = action;
        brain.Tick(0f);
        var found = new Vector3[EvadeTargetAction.Choices];
        var compared = 0;
        for (var i = 0; i < places.Count; i++)
        {
            // routes change with the area costs the bots roll
            foreach (var area in LevelNavigation.AreaNames) navigation.SetAreaCost(area, world.Random.Range(1, 10));
            for (var j = 0; j < places.Count; j += 3)
            {
                if (i == j) continue;
                var from = places[i].Transform.Position;
                var target = places[j].Transform.Position;
                var count = action.NearestSpots(from, target, found);
                // The buffer is reused from pair to pair, so entries past count may be left from
                // an earlier one. The slice also lets a pair with fewer than three spots compare.
                Assert.Equal(ByDefinition(navigation, from, target), found[..count]);
                compared++;
            }
        }
        // Eleven places, the fewest allowed above, give 11 starts by 4 targets less 4 self-pairs,
        // so 40 comparisons.
        Assert.True(compared > 30);
    }
}

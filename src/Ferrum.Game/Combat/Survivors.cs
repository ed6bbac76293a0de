using System.Numerics;

namespace Ferrum.Player;

/// <summary>Lookups over the combatants still standing.</summary>
public static class Survivors
{
    /// <summary>
    /// The living, active combatant nearest to <paramref name="at"/>, other than <paramref name="except"/>
    /// and not of <paramref name="friends"/> (<see cref="Team.None"/> counts nobody as a friend); null when none.
    /// </summary>
    public static Controller? Nearest(Vector3 at, Controller? except, Team friends = Team.None)
    {
        Controller? best = null;
        var bestDistance = float.PositiveInfinity;
        var players = Controller.Players;
        for (var i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (p == except || !(p.Health > 0f) || !p.SceneObject.ActiveInHierarchy) continue;
            if (friends != Team.None && p.Team == friends) continue;
            var d = Vector3.DistanceSquared(p.Transform.Position, at);
            if (d >= bestDistance) continue;
            bestDistance = d;
            best = p;
        }
        return best;
    }
}

using Ferrum.Data.Documents;

namespace Ferrum.Model;

/// <summary>
/// Lookups over the rank set, the contents of the "Ranks" resource folder. The folder order is not
/// the rank order, so every lookup goes by threshold.
/// </summary>
public static class Ranks
{
    /// <summary>The rank records, in the folder's order.</summary>
    public static IReadOnlyList<Rank> All => GameResources.Ranks();

    /// <summary>How many ranks a total experience has reached (the profile's level).</summary>
    public static int CountReached(int xp)
    {
        var ranks = All;
        var count = 0;
        for (var i = 0; i < ranks.Count; i++)
        {
            if (ranks[i].XPThreshold <= xp) count++;
        }
        return count;
    }

    /// <summary>Among the ranks reached, the one with the highest threshold (the last in folder order on ties); null below every threshold.</summary>
    public static Rank? Current(int xp)
    {
        var ranks = All;
        Rank? best = null;
        for (var i = 0; i < ranks.Count; i++)
        {
            var r = ranks[i];
            if (r.XPThreshold <= xp && (best is null || r.XPThreshold >= best.XPThreshold)) best = r;
        }
        return best;
    }

    /// <summary>The rank with the lowest threshold above xp (the first in folder order on ties); null at the top.</summary>
    public static Rank? Next(int xp)
    {
        var ranks = All;
        Rank? best = null;
        for (var i = 0; i < ranks.Count; i++)
        {
            var r = ranks[i];
            if (r.XPThreshold > xp && (best is null || r.XPThreshold < best.XPThreshold)) best = r;
        }
        return best;
    }
}

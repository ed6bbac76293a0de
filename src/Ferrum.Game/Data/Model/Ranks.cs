using Ferrum.Data;
using Ferrum.Engine.Rendering;

namespace Ferrum.Model;

/// <summary>An authored rank: the total experience from which it is held, its name and insignia.</summary>
public sealed class Rank
{
    private readonly int _xpThreshold;
    private readonly string _name;
    private readonly Sprite? _icon;

    public Rank(int xpThreshold, string name, Sprite? icon)
    {
        _xpThreshold = xpThreshold;
        _name = name;
        _icon = icon;
    }

    public int XPThreshold => _xpThreshold;

    public string Name => _name;

    public Sprite? Icon => _icon;

    public override string ToString() => $"Rank {_name} ({_xpThreshold} xp)";
}

/// <summary>An authored armour colour with the level it asks for. Nothing reads these records.</summary>
public sealed class ArmourColor
{
    private readonly Color _color;
    private readonly int _minLevel;
#pragma warning disable IDE0052 // authored flag kept with the record although nothing reads it
    private readonly bool _hide;
#pragma warning restore IDE0052

    public ArmourColor(Color color, int minLevel, bool hide = false)
    {
        _color = color;
        _minLevel = minLevel;
        _hide = hide;
    }

    public Color Color => _color;

    public int MinLevel => _minLevel;
}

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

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

using Ferrum.Engine.Rendering;

namespace Ferrum.Model;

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

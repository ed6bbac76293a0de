
namespace Ferrum.Flow;

/// <summary>The platforms the game knows of.</summary>
public enum RuntimePlatform
{
    Desktop,
    Android,
    IPhone,
    Editor,
}


namespace Ferrum.Engine.UI;

/// <summary>The four ways the focus moves (arrow keys, a pad's d-pad or stick).</summary>
public enum MoveDirection
{
    Left,
    Up,
    Right,
    Down,
}


namespace Ferrum.Engine.UI;

/// <summary>
/// Receives the arrow keys while its widget is selected; returning true keeps the focus where it
/// is (a slider steps its value), false lets the focus move on.
/// </summary>
public interface IMoveHandler
{
    bool OnMove(MoveDirection direction);
}

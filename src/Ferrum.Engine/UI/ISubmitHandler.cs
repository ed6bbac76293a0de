
namespace Ferrum.Engine.UI;

/// <summary>Receives Enter (or a pad's A) while its widget is selected.</summary>
public interface ISubmitHandler
{
    void OnSubmit();
}

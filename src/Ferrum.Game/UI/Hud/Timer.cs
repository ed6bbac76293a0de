using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;

namespace Ferrum.UI.Hud;

/// <summary>
/// The HUD's timer label. The running match writes the time left into the score line itself;
/// this label only starts empty, so nothing authored into it shows before a match says anything.
/// </summary>
public sealed class Timer : Behaviour
{
    private Text? _label;

    protected override void OnCreate() => _label = SceneObject.GetComponent<Text>();

    protected override void OnFirstFrame()
    {
        if (_label is not null) _label.Content = "";
    }
}

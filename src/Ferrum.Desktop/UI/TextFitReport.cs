using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;

namespace Ferrum.Desktop.UI;

/// <summary>
/// Says which labels on screen do not fit their boxes with the font the window draws them in
/// (after shrinking, for the labels that may): one line per label that overflows and one line
/// counting them all. Asked for with --text-fit-report at every screenshot, so a test of a screen
/// in a real window sees what a player would.
/// </summary>
internal static class TextFitReport
{
    /// <summary>Half a pixel of rounding either way is not running over.</summary>
    private const float Slack = 1f;

    public static void Log(World world)
    {
        var drawn = world.Service<WidgetSystem>().DrawList;
        var labels = 0;
        var overflowing = 0;
        for (var i = 0; i < drawn.Count; i++)
        {
            if (drawn[i].Widget is not Text text || drawn[i].Alpha <= 0.01f || text.Content.Length == 0) continue;
            labels++;
            var box = text.RectTransform.PixelRect;
            var layout = text.GetLayout();
            if (layout.Width <= box.Width + Slack && layout.Height <= box.Height + Slack) continue;
            overflowing++;
            Engine.Scene.Log.Info($"Text overflows its box: {text.SceneObject.Name} \"{text.Content}\" needs {layout.Width:0}x{layout.Height:0} px in {box.Width:0}x{box.Height:0}");
        }
        Engine.Scene.Log.Info($"Text fit: {labels} labels on screen, {overflowing} overflowing");
    }
}

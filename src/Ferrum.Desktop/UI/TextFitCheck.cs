using System.Globalization;
using System.Text;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;

namespace Ferrum.Desktop.UI;

/// <summary>
/// Looks over every label drawn this frame, laid out with the real font, and names each one whose
/// text runs past its box (after shrinking to fit, where it may): one error line per label. Run
/// with a screenshot (F12), so a picture of a screen comes with the verdict on its texts.
/// </summary>
public static class TextFitCheck
{
    /// <summary>Pixels a text may run past its box before it counts (rounding of glyph advances).</summary>
    public const float Slack = 1.5f;

    public static int Report(World world)
    {
        var overflows = 0;
        var list = world.Service<WidgetSystem>().DrawList;
        for (var i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (item.Widget is not Text text || item.Alpha < 0.05f || text.Shown.IsEmpty || !text.IsActiveAndEnabled) continue;
            var layout = text.GetLayout();
            var box = text.RectTransform.PixelRect;
            if (layout.Width <= box.Width + Slack && layout.Height <= box.Height + Slack) continue;
            overflows++;
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Text overflows its box: {0} \"{1}\" is {2:0}x{3:0} px in {4:0}x{5:0}",
                PathOf(text.SceneObject), text.Content, layout.Width, layout.Height, box.Width, box.Height));
        }
        return overflows;
    }

    private static string PathOf(SceneObject o)
    {
        var path = new StringBuilder(o.Name);
        for (var t = o.Transform.Parent; t is not null; t = t.Parent) path.Insert(0, t.SceneObject.Name + "/");
        return path.ToString();
    }
}

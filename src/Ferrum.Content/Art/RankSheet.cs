using System.Numerics;
using Ferrum.Content.UI;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Model;
using SceneData = Ferrum.Engine.Scene.Scene;

namespace Ferrum.Content.Art;

/// <summary>
/// The seventeen rank insignia side by side (<c>--scene RankSheet</c>), each at 128 and at 32
/// pixels over a dark and a light strip, with its name and threshold, to judge that every grade
/// reads at badge size.
/// </summary>
public static class RankSheet
{
    public const string SceneName = "RankSheet";

    private const int Columns = 9;
    private const float Cell = 140f;

    public static void Register(SceneManager scenes) => scenes.Register(SceneName, 93, static scene => Build(scene));

    private static void Build(SceneData scene)
    {
        var root = CamouflageSheet.CreateSheet();

        var ranks = Ranks.All.OrderBy(r => r.XPThreshold).ToList();
        for (var i = 0; i < ranks.Count; i++)
        {
            var rank = ranks[i];
            float x = 12 + (i % Columns) * Cell, y = 8 + (i / Columns) * 350f;
            Picture(root, rank, x, y, 128f, null);
            // the badge size on both a dark and a light ground
            Picture(root, rank, x + 16f, y + 160f, 32f, null);
            Picture(root, rank, x + 72f, y + 160f, 32f, new Color(0.85f, 0.86f, 0.84f));
            WidgetGallery.Label(root, rank.Name + " name", rank.Name, x - 6, y + 132, Cell - 4, 18, 12, TextAnchor.UpperCenter);
            WidgetGallery.Label(root, rank.Name + " xp", $"{rank.XPThreshold} XP", x - 6, y + 200, Cell - 4, 16, 10, TextAnchor.UpperCenter).Color = WidgetGallery.Muted;
        }
    }

    private static void Picture(SceneObject root, Rank rank, float x, float y, float size, Color? ground)
    {
        if (ground is { } g)
        {
            var back = Widgets.Create(root, rank.Name + " ground", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(x - 6f, -(y - 6f)), new Vector2(size + 12f, size + 12f), new Vector2(0f, 1f));
            var fill = back.SceneObject.AddComponent<Image>();
            fill.Color = g;
            fill.RaycastTarget = false;
        }
        var rt = Widgets.Create(root, rank.Name + " " + size, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(x, -y), new Vector2(size, size), new Vector2(0f, 1f));
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = rank.Icon;
        image.RaycastTarget = false;
    }
}

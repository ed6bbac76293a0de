using System.Numerics;
using Ferrum.Content.UI;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using SceneData = Ferrum.Engine.Scene.Scene;

namespace Ferrum.Content.Art;

/// <summary>
/// A contact sheet of every camouflage pattern in catalogue order (17 × 9 swatches, each showing
/// the pattern repeated twice so its seams show), to judge the patterns side by side.
/// </summary>
public static class CamouflageSheet
{
    public const string SceneName = "CamouflageSheet";

    private const int Columns = 17;
    private const float Cell = 72f;
    private const float Swatch = 62f;

    public static void Register(SceneManager scenes) => scenes.Register(SceneName, 91, static scene => Build(scene));

    private static void Build(SceneData scene)
    {
        var root = CreateSheet();

        var entries = R.Resources.Textures.Camouflages.GetContents<Texture>();
        for (var i = 0; i < entries.Count; i++)
        {
            var texture = entries[i].Load();
            if (texture is null) continue;
            float x = 20 + (i % Columns) * Cell, y = 6 + (i / Columns) * (Cell + 4);
            var rt = Widgets.Create(root, entries[i].Name, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(x, -y), new Vector2(Swatch, Swatch), new Vector2(0f, 1f));
            var image = rt.SceneObject.AddComponent<Image>();
            image.Sprite = new Sprite(Tiled(texture));
            image.RaycastTarget = false;
            WidgetGallery.Label(root, entries[i].Name + " name", entries[i].Name, x - 4, y + Swatch + 1, Swatch + 10, 14, 9, TextAnchor.UpperCenter).Color = WidgetGallery.Muted;
        }
    }

    /// <summary>A full-screen canvas on a dark backdrop for a contact sheet of pictures; returns its root.</summary>
    internal static SceneObject CreateSheet()
    {
        var canvas = Widgets.CreateCanvas(World.Current, "Sheet");
        var root = canvas.SceneObject;
        var backdrop = Widgets.CreateStretched(root, "Backdrop").SceneObject.AddComponent<Image>();
        backdrop.Color = new Color(0.08f, 0.09f, 0.1f);
        backdrop.RaycastTarget = false;
        return root;
    }

    // two by two repeats, shrunk to the pattern's size, so a seam would show as a cross
    private static Texture Tiled(Texture t)
    {
        var tiled = new Texture(t.Name, t.Width, t.Height) { Repeat = false };
        for (var y = 0; y < t.Height; y++)
        {
            for (var x = 0; x < t.Width; x++) tiled.SetPixel(x, y, t.GetPixel((x * 2) % t.Width, (y * 2) % t.Height));
        }
        return tiled;
    }
}

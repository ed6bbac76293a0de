using System.Numerics;
using Ferrum.Engine.Rendering;

namespace Ferrum.Engine.UI;

/// <summary>
/// A texture shown as it is (thumbnails, camouflage previews), with a material of its own whose
/// texture slots "_Tex0".."_TexN" can feed the picture.
/// </summary>
public sealed class RawImage : Graphic
{
    /// <summary>The texture shown; when null, the material's "_Tex0" (or main texture) is shown.</summary>
    public Texture? Texture { get; set; }

    public Material Material { get; } = new(Color.White, ShadingMode.Unlit);

    /// <summary>The part of the texture shown, in texture fractions (default the whole texture).</summary>
    public Rect UVRect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>The texture that is drawn: <see cref="Texture"/>, else the material's "_Tex0", else its main texture.</summary>
    public Texture? ShownTexture => Texture ?? Material.GetTexture("_Tex0") ?? Material.MainTexture;

    protected override Color MaterialColor => Material.Color;

    /// <summary>Sizes the widget to the texture's natural size in canvas units.</summary>
    public void SetNativeSize()
    {
        var t = ShownTexture;
        if (t is null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(t.Width * UVRect.Width, t.Height * UVRect.Height);
    }
}

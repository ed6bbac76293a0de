using System.Numerics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.UI;

/// <summary>Whether an image shows whole or only a part given by its fill amount.</summary>
public enum ImageType
{
    Simple,
    Filled,
}

/// <summary>How a filled image uncovers itself as the fill amount grows.</summary>
public enum FillMethod
{
    /// <summary>From the left (origin 0) or the right (origin 1).</summary>
    Horizontal,

    /// <summary>From the bottom (origin 0) or the top (origin 1).</summary>
    Vertical,

    /// <summary>A sweep around the centre, starting at the bottom (0), right (1), top (2) or left (3).</summary>
    Radial360,
}

/// <summary>
/// A sprite (or a plain coloured rectangle without one) stretched over the widget. It has a
/// material of its own whose colour multiplies the image and can be animated (overlays fade
/// that way). Filled images show the part given by <see cref="FillAmount"/>.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;
    private int _fillOrigin;

    /// <summary>The picture; null draws a solid rectangle of the image's colour.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>This image's own material; its colour multiplies the image.</summary>
    public Material Material { get; } = new(Color.White, ShadingMode.Unlit);

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Where the fill starts (see <see cref="UI.FillMethod"/>); values outside the method's range fall back to 0.</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set => _fillOrigin = value;
    }

    /// <summary>Radial fills sweep clockwise when set (the default), counter-clockwise otherwise.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>The shown fraction of a filled image, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? MathEx.Clamp01(value) : 0f;
    }

    /// <summary>Keeps the sprite's proportions inside the rectangle (letterboxed) when drawn.</summary>
    public bool PreserveAspect { get; set; }

    protected override Color MaterialColor => Material.Color;

    /// <summary>Sizes the widget to the sprite's natural size in canvas units (anchors brought together).</summary>
    public void SetNativeSize()
    {
        if (Sprite is null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(Sprite.Width, Sprite.Height);
    }

    /// <summary>
    /// For horizontal and vertical fills: the shown part as fractions of the rectangle (and of the
    /// sprite), bottom-left origin. Simple images and radial fills give the whole rectangle.
    /// </summary>
    public Rect GetFilledFraction()
    {
        if (Type != ImageType.Filled) return new Rect(0f, 0f, 1f, 1f);
        var f = _fillAmount;
        return FillMethod switch
        {
            FillMethod.Horizontal => _fillOrigin == 1 ? new Rect(1f - f, 0f, f, 1f) : new Rect(0f, 0f, f, 1f),
            FillMethod.Vertical => _fillOrigin == 1 ? new Rect(0f, 1f - f, 1f, f) : new Rect(0f, 0f, 1f, f),
            _ => new Rect(0f, 0f, 1f, 1f),
        };
    }

    /// <summary>
    /// For radial fills: the angle the sweep starts at (degrees, counter-clockwise from the +x
    /// axis, y up) and the signed sweep (negative = clockwise).
    /// </summary>
    public (float StartDegrees, float SweepDegrees) GetRadialSweep()
    {
        var start = _fillOrigin switch
        {
            1 => 0f,
            2 => 90f,
            3 => 180f,
            _ => 270f,
        };
        var sweep = 360f * _fillAmount;
        return (start, FillClockwise ? -sweep : sweep);
    }
}

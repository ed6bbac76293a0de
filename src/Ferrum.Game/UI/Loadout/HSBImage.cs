using Ferrum.Data.Common;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;

namespace Ferrum.UI.Loadout;

/// <summary>
/// Drives the colour of the image beside it by a hue: <see cref="SetHue"/> gives the fully
/// saturated, fully bright colour of that hue with the alpha the image had at creation, and
/// <see cref="SetAlpha"/> fades it without changing the stored colour.
/// </summary>
public sealed class HSBImage : Behaviour
{
    private HSBColor _hsbColor;
    private Image? _image;

    public Image? Image => _image;

    public HSBColor HSBColor => _hsbColor;

    protected override void OnCreate()
    {
        _image = GetComponent<Image>();
        _hsbColor = HSBColor.FromColor(_image?.Color ?? Engine.Rendering.Color.White);
    }

    public void SetHue(float hue)
    {
        _hsbColor = new HSBColor(hue, 1f, 1f, _hsbColor.A);
        if (_image is not null) _image.Color = _hsbColor.ToColor();
    }

    public void SetAlpha(float alpha)
    {
        if (_image is null) return;
        _image.Color = _image.Color.WithAlpha(alpha);
    }
}

using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;

namespace Ferrum.UI.Loadout;

/// <summary>
/// One square of the camouflage grid. Patterns are painted only when first needed, and painting
/// 153 of them at once would stall the screen; so a swatch asks for its pattern only once it
/// scrolls near the visible part of its list, has it painted off the main thread, and shows a
/// plain tile until the pixels are there.
/// </summary>
public sealed class CamouflageSwatch : Behaviour
{
    private Texture? _pattern;
    private int _requested;
    private bool _failed;

    /// <summary>Where the pattern shows once it is painted.</summary>
    public RawImage? Image { get; set; }

    /// <summary>The visible window of the list (by default that of the scroll view it is in); a swatch outside it by more than a row waits.</summary>
    public RectTransform? Viewport { get; set; }

    /// <summary>Shown until the pattern is painted.</summary>
    public Texture? Placeholder { get; set; }

    public Texture? Pattern
    {
        get => _pattern;
        set
        {
            if (ReferenceEquals(_pattern, value)) return;
            _pattern = value;
            _requested = 0;
            _failed = false;
            Show();
        }
    }

    /// <summary>Whether the swatch shows its pattern (not the placeholder).</summary>
    public bool ShowsPattern => Image is not null && _pattern is not null && ReferenceEquals(Image.Texture, _pattern);

    protected override void OnUpdate() => Show();

    private void Show()
    {
        var image = Image;
        var pattern = _pattern;
        if (image is null) return;
        if (pattern is null || _failed)
        {
            image.Texture = Placeholder;
            return;
        }
        if (ReferenceEquals(image.Texture, pattern)) return;
        if (pattern.IsPainted)
        {
            image.Texture = pattern;
            return;
        }
        image.Texture = Placeholder;
        if (Volatile.Read(ref _requested) == 0 && IsNearView()) Request(pattern);
        else if (Volatile.Read(ref _requested) == 2)
        {
            _failed = true;
            Log.Error($"The camouflage {pattern.Name} could not be painted; its swatch stays plain");
        }
    }

    private bool IsNearView()
    {
        Viewport ??= GetComponentInParent<ScrollView>()?.Viewport;
        if (Viewport is null || !SceneObject.ActiveInHierarchy) return Viewport is null;
        var view = Viewport.ScreenRect;
        var own = Widgets.RectOf(SceneObject).ScreenRect;
        // a row's worth beyond each edge, so scrolling finds the next row already painted
        var margin = own.Height;
        return own.Overlaps(new Rect(view.X - margin, view.Y - margin, view.Width + 2f * margin, view.Height + 2f * margin));
    }

    private void Request(Texture pattern)
    {
        _requested = 1;
        ThreadPool.QueueUserWorkItem(static state =>
        {
            var (swatch, texture) = state;
            try
            {
                _ = texture.Pixels;
            }
            catch (Exception)
            {
                // told on the main thread, on the swatch's next frame
                Volatile.Write(ref swatch._requested, 2);
            }
        }, (this, pattern), preferLocal: false);
    }
}

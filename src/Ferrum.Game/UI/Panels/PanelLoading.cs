using Ferrum.Data.Catalogue;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;

namespace Ferrum.UI.Panels;

/// <summary>
/// The loading screen: a title, a message and a progress bar (level loading, navigation). Showing
/// it hides every other panel. <see cref="Instance"/> is the loading panel made last.
/// </summary>
public sealed class PanelLoading : PanelBase
{
#pragma warning disable IDE1006 // the widgets the screen's layout hands over, named as the flow knows them
    public Text? titleLabel;
    public Text? messageLabel;
#pragma warning restore IDE1006

    private Image? _progressFill;
    private RawImage? _thumbnail;

    /// <summary>The loading panel of the current world, or null before one was made.</summary>
    public static PanelLoading? Instance => World.HasCurrent ? World.Current.Service<PanelRegistry>().Loading : null;

    protected override void OnCreate()
    {
        base.OnCreate();
        titleLabel = this.FindComponentWithTag<Text>(R.Tags.UILabelTitle);
        messageLabel = this.FindComponentWithTag<Text>(R.Tags.UILabelMessage);
        _progressFill = this.FindComponentWithTag<Image>(R.Tags.UIImageFill);
        _thumbnail = this.FindComponentWithTag<RawImage>(R.Tags.UIImageMap);
        World.Service<PanelRegistry>().Loading = this;
    }

    /// <summary>Sets the two texts (each looked up as a term when <paramref name="localize"/>), empties the progress bar and shows the panel alone.</summary>
    public void Show(string title, string message, bool localize)
    {
        if (titleLabel is not null) titleLabel.Content = localize ? Localization.Current.GetTerm(title) : title;
        if (messageLabel is not null) messageLabel.Content = localize ? Localization.Current.GetTerm(message) : message;
        Progress = 0f;
        Thumbnail = null;
        Show(true);
    }

    /// <summary>A picture of what is loading (the level's thumbnail); null hides the picture.</summary>
    public Engine.Rendering.Texture? Thumbnail
    {
        get => _thumbnail?.Texture;
        set
        {
            if (_thumbnail is null) return;
            _thumbnail.Texture = value;
            _thumbnail.Enabled = value is not null;
        }
    }

    /// <summary>The progress bar's fill, 0 to 1.</summary>
    public float Progress
    {
        get => _progressFill?.FillAmount ?? 0f;
        set
        {
            if (_progressFill is not null) _progressFill.FillAmount = value;
        }
    }
}

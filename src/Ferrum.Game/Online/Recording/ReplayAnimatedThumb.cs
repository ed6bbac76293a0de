using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;

namespace Ferrum.Online.Recording;

/// <summary>
/// On a raw image of the statistics screen's replay container: when a recording stops, fills the
/// image's material with the recording's thumbnails, which its shader then cycles through (and
/// with those of a recording that stopped before the image first showed).
/// </summary>
public sealed class ReplayAnimatedThumb : Behaviour
{
    private IVideoRecorder? _recorder;
    private IThumbnailPool? _thumbnailPool;
    private Material? _material;
    private readonly Action _onRecordingStopped;

    public ReplayAnimatedThumb() => _onRecordingStopped = OnRecordingStopped;

    protected override void OnCreate()
    {
        _recorder = SideServices.Of(SceneObject).Recorder;
        _thumbnailPool = _recorder.Thumbnails;
        _material = SceneObject.GetComponent<RawImage>()?.Material;
        if (_material is null) Log.Error($"{nameof(ReplayAnimatedThumb)} on {SceneObject.Name} has no raw image beside it");
        _recorder.RecordingStopped += _onRecordingStopped;
        // an image authored switched off comes to life only when its container is shown, which
        // is when a recording has stopped: the thumbnails it missed are there already
        if (_thumbnailPool.AvailableCount > 0) OnRecordingStopped();
    }

    protected override void OnDestroy()
    {
        if (_recorder is not null) _recorder.RecordingStopped -= _onRecordingStopped;
    }

    private void OnRecordingStopped()
    {
        if (_material is null || _thumbnailPool is null) return;
        ThumbnailSlots.Fill(_material, _thumbnailPool);
    }
}

using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;

namespace Ferrum.Online.Recording;

/// <summary>
/// A preview of the last recording: its raw image (on an object of its own below this one,
/// authored inactive) gets the recording's thumbnails and is shown once a recording has stopped.
/// </summary>
public sealed class ReplayPreviewView : Behaviour
{
    private RawImage? _image;
    private IThumbnailPool? _thumbnailPool;
    private IVideoRecorder? _recorder;
    private readonly Action _onRecordingStopped;

    public ReplayPreviewView() => _onRecordingStopped = OnRecordingStopped;

    protected override void OnFirstFrame()
    {
        _image = SceneObject.GetComponentInChildren<RawImage>(includeInactive: true);
        if (_image is null) Log.Error($"{nameof(ReplayPreviewView)} on {SceneObject.Name} has no raw image below it");
        _recorder = SideServices.Of(SceneObject).Recorder;
        _thumbnailPool = _recorder.Thumbnails;
        _recorder.RecordingStopped += _onRecordingStopped;
        // a recording that stopped before this view first ran is shown as well
        if (_thumbnailPool.AvailableCount > 0) OnRecordingStopped();
    }

    protected override void OnDestroy()
    {
        if (_recorder is not null) _recorder.RecordingStopped -= _onRecordingStopped;
    }

    private void OnRecordingStopped()
    {
        if (_image is null || _thumbnailPool is null) return;
        ThumbnailSlots.Fill(_image.Material, _thumbnailPool);
        _image.SceneObject.SetActive(true);
    }
}

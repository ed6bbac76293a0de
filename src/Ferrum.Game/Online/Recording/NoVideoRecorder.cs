namespace Ferrum.Online.Recording;

/// <summary>A system that cannot record: never ready, nothing kept, and every request says so once in the log.</summary>
public sealed class NoVideoRecorder : IVideoRecorder, IRecordingLibrary
{
    private readonly ThumbnailPool _thumbnails = new();

    public bool IsReadyForRecording => false;

    public bool IsRecording => false;

    public IThumbnailPool Thumbnails => _thumbnails;

    public IRecordingLibrary Library => this;

    public string Folder => "";

    public event Action<bool>? ReadyForRecordingChanged
    {
        add { }
        remove { }
    }

    public event Action? RecordingStarted
    {
        add { }
        remove { }
    }

    public event Action? RecordingStopped
    {
        add { }
        remove { }
    }

    public event Action<RecordingEntry>? EntryUpdated
    {
        add { }
        remove { }
    }

    public void StartRecording() => Ferrum.Engine.Scene.Log.Info("Recording is not available on this system");

    public void StopRecording() { }

    public void PlayLastRecording() => Ferrum.Engine.Scene.Log.Info("There is no recording to play");

    public void ShowRecordings() => Ferrum.Engine.Scene.Log.Info("Recording is not available on this system");

    public IReadOnlyList<RecordingEntry> List() => [];

    public bool Delete(RecordingEntry entry, out string error)
    {
        error = "recording is not available on this system";
        return false;
    }

    public bool OpenFolder(out string error)
    {
        error = "recording is not available on this system";
        return false;
    }

    public void Play(RecordingEntry entry) { }
}

namespace Ferrum.Online.Recording;

/// <summary>
/// The gameplay video recorder. Its notifications are raised on the main thread. A recorder
/// that cannot record here (no encoder installed) says so through
/// <see cref="IsReadyForRecording"/>, and the flow hides recording.
/// </summary>
public interface IVideoRecorder
{
    /// <summary>Whether recording can start on this system; changes are told by <see cref="ReadyForRecordingChanged"/>.</summary>
    bool IsReadyForRecording { get; }

    bool IsRecording { get; }

    /// <summary>The small frames of the last recording (filled when it stops).</summary>
    IThumbnailPool Thumbnails { get; }

    /// <summary>The recordings kept on this system, for the recordings screen.</summary>
    IRecordingLibrary Library { get; }

    event Action<bool>? ReadyForRecordingChanged;

    event Action? RecordingStarted;

    /// <summary>A recording was finished and kept; the thumbnail pool holds its frames.</summary>
    event Action? RecordingStopped;

    void StartRecording();

    void StopRecording();

    /// <summary>Plays the last recording inside the game's window.</summary>
    void PlayLastRecording();

    /// <summary>Opens the recorder's own screen: the recordings, to watch, show in their folder or delete.</summary>
    void ShowRecordings();
}

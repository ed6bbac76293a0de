namespace Ferrum.Online.Recording;

/// <summary>The recordings folder as the recordings screen uses it.</summary>
public interface IRecordingLibrary
{
    /// <summary>Where the recordings are kept.</summary>
    string Folder { get; }

    /// <summary>The kept recordings, newest first. Lengths and first frames come later through <see cref="EntryUpdated"/>.</summary>
    IReadOnlyList<RecordingEntry> List();

    /// <summary>An entry's length or first frame became known (main thread).</summary>
    event Action<RecordingEntry>? EntryUpdated;

    /// <summary>Deletes a kept recording; false with a reason when it could not be.</summary>
    bool Delete(RecordingEntry entry, out string error);

    /// <summary>Shows the folder in the system's file manager; false with a reason when it could not.</summary>
    bool OpenFolder(out string error);

    /// <summary>Plays a recording inside the game's window.</summary>
    void Play(RecordingEntry entry);
}

using System.Globalization;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;

namespace Ferrum.Online.Recording;

/// <summary>
/// The recordings screen's list: one row per kept recording, newest first, with its first frame,
/// when it was made, its length and size, and buttons to play or delete it; a button shows the
/// folder in the system's file manager. The layout gives the widgets (<see cref="rows"/>,
/// <see cref="rowBuilder"/>, the labels); the list is read again each time the screen shows.
/// </summary>
public sealed class RecordingsView : Behaviour
{
    public const string TERM_EMPTY = "recordings_empty";
    public const string TERM_UNAVAILABLE = "recordings_unavailable";
    public const string TERM_FOLDER = "recordings_folder";
    public const string TERM_DELETED = "recordings_deleted";
    public const string TERM_NOT_DELETED = "recordings_not_deleted";
    public const string TERM_FOLDER_NOT_OPENED = "recordings_folder_not_opened";
    public const string TERM_DETAILS = "recordings_details";
    public const string TERM_LENGTH_UNKNOWN = "recordings_length_unknown";

#pragma warning disable IDE1006 // the layout sets these by their names
    /// <summary>Where the rows go (the content of a scroll view, stacked by a layout group).</summary>
    public SceneObject? rows;

    /// <summary>Makes one row's widgets under the given parent.</summary>
    public Func<SceneObject, RecordingRow>? rowBuilder;

    /// <summary>Shown when there is nothing to list (or recording is not available).</summary>
    public Text? emptyLabel;

    /// <summary>Where the recordings are kept.</summary>
    public Text? folderLabel;

    /// <summary>What the last button did, when it is worth saying.</summary>
    public Text? statusLabel;

    /// <summary>Drawn where a recording has no first frame (yet).</summary>
    public Texture? placeholder;
#pragma warning restore IDE1006

    private readonly List<RecordingRow> _rows = [];
    private readonly Action<RecordingEntry> _onEntryUpdated;
    private IRecordingLibrary? _library;

    public RecordingsView() => _onEntryUpdated = OnEntryUpdated;

    /// <summary>The rows shown now, in order.</summary>
    public IReadOnlyList<RecordingRow> Rows => _rows;

    protected override void OnEnable()
    {
        var recorder = SideServices.Of(SceneObject).Recorder;
        _library = recorder.Library;
        _library.EntryUpdated += _onEntryUpdated;
        Refresh(recorder.IsReadyForRecording);
    }

    protected override void OnDisable()
    {
        if (_library is not null) _library.EntryUpdated -= _onEntryUpdated;
        _library = null;
    }

    /// <summary>Lists the recordings again.</summary>
    public void Refresh() => Refresh(SideServices.Of(SceneObject).Recorder.IsReadyForRecording);

    private void Refresh(bool ready)
    {
        foreach (var row in _rows) SceneObject.World.Destroy(row.Root);
        _rows.Clear();
        var library = _library ?? SideServices.Of(SceneObject).Recorder.Library;
        var entries = library.List();
        if (rows is not null && rowBuilder is not null)
        {
            foreach (var entry in entries) _rows.Add(MakeRow(entry));
        }
        if (emptyLabel is not null)
        {
            emptyLabel.SceneObject.SetActive(entries.Count == 0);
            emptyLabel.Content = Localization.Current.GetTerm(ready ? TERM_EMPTY : TERM_UNAVAILABLE);
        }
        if (folderLabel is not null) folderLabel.Content = library.Folder.Length == 0 ? "" : Localization.Current.Format(TERM_FOLDER, library.Folder);
        SetStatus("");
    }

    private RecordingRow MakeRow(RecordingEntry entry)
    {
        var row = rowBuilder!(rows!);
        row.Entry = entry;
        row.Title.Content = entry.CreatedUtc.ToLocalTime().ToString("yyyy-MM-dd  HH:mm", CultureInfo.InvariantCulture);
        row.Play.OnClick.AddListener(() => Play(row));
        row.Delete.OnClick.AddListener(() => Delete(row));
        Fill(row);
        return row;
    }

    private void Fill(RecordingRow row)
    {
        var entry = row.Entry!;
        var length = entry.Length is { } l ? FormatLength(l) : Localization.Current.GetTerm(TERM_LENGTH_UNKNOWN);
        row.Details.Content = Localization.Current.Format(TERM_DETAILS, length, (entry.Bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture));
        row.Thumbnail.Texture = entry.FirstThumbnail ?? placeholder;
    }

    private void OnEntryUpdated(RecordingEntry entry)
    {
        foreach (var row in _rows)
        {
            if (row.Entry is null || row.Entry.Path != entry.Path) continue;
            row.Entry.Length = entry.Length;
            row.Entry.FirstThumbnail = entry.FirstThumbnail;
            Fill(row);
        }
    }

    /// <summary>Plays a row's recording in the window.</summary>
    public void Play(RecordingRow row)
    {
        if (row.Entry is not null) _library?.Play(row.Entry);
    }

    /// <summary>Deletes a row's recording and takes the row away.</summary>
    public void Delete(RecordingRow row)
    {
        if (row.Entry is null || _library is null) return;
        if (!_library.Delete(row.Entry, out var error))
        {
            SetStatus(Localization.Current.Format(TERM_NOT_DELETED, error));
            return;
        }
        _rows.Remove(row);
        SceneObject.World.Destroy(row.Root);
        if (emptyLabel is not null && _rows.Count == 0) emptyLabel.SceneObject.SetActive(true);
        SetStatus(Localization.Current.Format(TERM_DELETED, row.Entry.FileName));
    }

    /// <summary>Shows the recordings folder in the system's file manager.</summary>
    public void OpenFolder()
    {
        if (_library is null) return;
        if (!_library.OpenFolder(out var error)) SetStatus(Localization.Current.Format(TERM_FOLDER_NOT_OPENED, error));
    }

    private void SetStatus(string text)
    {
        if (statusLabel is not null) statusLabel.Content = text;
    }

    /// <summary>"m:ss" (or "h:mm:ss" for an hour or more).</summary>
    public static string FormatLength(TimeSpan length) =>
        length.TotalHours >= 1 ? length.ToString(@"h\:mm\:ss", CultureInfo.InvariantCulture) : length.ToString(@"m\:ss", CultureInfo.InvariantCulture);
}

using Ferrum.Engine.Hosting;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Resources;
using Ferrum.Engine.UI;
using Ferrum.Online;
using Ferrum.Online.Recording;
using Xunit;

namespace Ferrum.Game.Tests.Online;

/// <summary>
/// The recordings screen's list over a small library: rows, late lengths and frames, playing,
/// deleting, and an empty or unavailable recorder. Its texts are the shipped English terms.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class RecordingsViewTests : IDisposable
{
    private readonly Localization _localizationBefore = Localization.Current;
    private readonly HeadlessHost _host = new();
    private readonly FakeLibrary _library = new();
    private readonly FakeRecorder _recorder;

    public RecordingsViewTests()
    {
        var registry = new ResourceRegistry();
        Content.ShippedContent.RegisterResources(registry);
        Localization.Current = new Localization(registry, new Preferences());
        _recorder = new FakeRecorder(_library);
        _host.World.Service<SideServices>().Recorder = _recorder;
    }

    public void Dispose()
    {
        _host.Dispose();
        Localization.Current = _localizationBefore;
    }

    private RecordingsView View()
    {
        var screen = _host.World.CreateObject("screen");
        screen.SetActive(false);
        var view = screen.AddComponent<RecordingsView>();
        view.rows = _host.World.CreateObject("rows", screen.Transform);
        view.emptyLabel = _host.World.CreateObject("empty", screen.Transform).AddComponent<Text>();
        view.statusLabel = _host.World.CreateObject("status", screen.Transform).AddComponent<Text>();
        view.folderLabel = _host.World.CreateObject("folder", screen.Transform).AddComponent<Text>();
        view.rowBuilder = parent =>
        {
            var row = _host.World.CreateObject("row", parent.Transform);
            return new RecordingRow
            {
                Root = row,
                Thumbnail = _host.World.CreateObject("thumb", row.Transform).AddComponent<RawImage>(),
                Title = _host.World.CreateObject("title", row.Transform).AddComponent<Text>(),
                Details = _host.World.CreateObject("details", row.Transform).AddComponent<Text>(),
                Play = _host.World.CreateObject("play", row.Transform).AddComponent<Button>(),
                Delete = _host.World.CreateObject("delete", row.Transform).AddComponent<Button>(),
            };
        };
        screen.SetActive(true);
        _host.Step();
        return view;
    }

    [Fact]
    public void Each_recording_gets_a_row_whose_length_and_first_frame_fill_in_when_they_are_read()
    {
        var newer = _library.Add("/rec/ferrum-b.mp4", new DateTime(2026, 5, 2, 18, 30, 0, DateTimeKind.Utc), 3 * 1024 * 1024, TimeSpan.FromSeconds(95));
        var older = _library.Add("/rec/ferrum-a.mp4", new DateTime(2026, 5, 1, 9, 5, 0, DateTimeKind.Utc), 512 * 1024, null);

        var view = View();

        Assert.Equal([newer.Path, older.Path], view.Rows.Select(r => r.Entry!.Path));
        Assert.Equal("1:35  ·  3.0 MB", view.Rows[0].Details.Content);
        Assert.Equal("…  ·  0.5 MB", view.Rows[1].Details.Content);
        Assert.False(view.emptyLabel!.SceneObject.ActiveSelf);
        Assert.Equal("Kept in /rec", view.folderLabel!.Content);

        var frame = Texture.Solid("first frame", Color.White);
        _library.Read(older.Path, TimeSpan.FromMinutes(61) + TimeSpan.FromSeconds(2), frame);
        Assert.Equal("1:01:02  ·  0.5 MB", view.Rows[1].Details.Content);
        Assert.Same(frame, view.Rows[1].Thumbnail.Texture);
    }

    [Fact]
    public void Play_plays_its_row_and_delete_takes_the_row_away_or_says_why_it_could_not()
    {
        _library.Add("/rec/ferrum-b.mp4", DateTime.UtcNow, 1, null);
        _library.Add("/rec/ferrum-a.mp4", DateTime.UtcNow.AddHours(-1), 1, null);
        var view = View();

        view.Rows[1].Play.Press();
        Assert.Equal(["/rec/ferrum-a.mp4"], _library.Played);

        view.Rows[0].Delete.Press();
        _host.Step();
        Assert.Equal(["/rec/ferrum-a.mp4"], view.Rows.Select(r => r.Entry!.Path));
        Assert.Equal("ferrum-b.mp4 deleted", view.statusLabel!.Content);

        _library.RefuseDeletes = "the file is in use";
        view.Rows[0].Delete.Press();
        Assert.Single(view.Rows);
        Assert.Equal("The recording could not be deleted: the file is in use", view.statusLabel.Content);

        _library.RefuseDeletes = null;
        view.Rows[0].Delete.Press();
        Assert.Empty(view.Rows);
        Assert.True(view.emptyLabel!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true, "No recordings yet. Press F9 during a match to record one.")]
    [InlineData(false, "Recording needs ffmpeg (for example: sudo apt install ffmpeg).")]
    public void With_nothing_to_list_the_screen_says_how_to_record_or_what_recording_needs(bool ready, string expected)
    {
        _recorder.Ready = ready;

        var view = View();

        Assert.Empty(view.Rows);
        Assert.True(view.emptyLabel!.SceneObject.ActiveSelf);
        Assert.Equal(expected, view.emptyLabel.Content);
    }

    private sealed class FakeLibrary : IRecordingLibrary
    {
        private readonly List<RecordingEntry> _entries = [];

        public List<string> Played { get; } = [];

        public string? RefuseDeletes { get; set; }

        public string Folder => "/rec";

        public event Action<RecordingEntry>? EntryUpdated;

        public RecordingEntry Add(string path, DateTime created, long bytes, TimeSpan? length)
        {
            var entry = new RecordingEntry(path, created, bytes) { Length = length };
            _entries.Add(entry);
            return entry;
        }

        public void Read(string path, TimeSpan length, Texture frame) =>
            EntryUpdated?.Invoke(new RecordingEntry(path, DateTime.UtcNow, 0) { Length = length, FirstThumbnail = frame });

        public IReadOnlyList<RecordingEntry> List() => [.. _entries.OrderByDescending(e => e.CreatedUtc).Select(e => new RecordingEntry(e.Path, e.CreatedUtc, e.Bytes) { Length = e.Length })];

        public bool Delete(RecordingEntry entry, out string error)
        {
            error = RefuseDeletes ?? "";
            if (RefuseDeletes is not null) return false;
            _entries.RemoveAll(e => e.Path == entry.Path);
            return true;
        }

        public bool OpenFolder(out string error)
        {
            error = "";
            return true;
        }

        public void Play(RecordingEntry entry) => Played.Add(entry.Path);
    }
}

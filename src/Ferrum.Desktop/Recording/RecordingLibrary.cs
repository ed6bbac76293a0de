/*
 * Lists the videos in one folder and fills in their lengths and first frames as they become known.
 * List takes these from the _known cache or hands the entry to Probe, which queues it for a single
 * background worker. The worker runs the tools and posts each result to the MainThreadQueue, where
 * Probed stores it and raises EntryUpdated. The cache and the _probing set are plain collections
 * that the worker does not touch, so the methods using them belong on the thread that runs the
 * posted actions. Delete and Play first check with IsOurs that a path lies in the folder.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;
using Ferrum.Online.Recording;

namespace Ferrum.Desktop.Recording;

/// <summary>
/// The recordings folder: the finished videos newest first, their lengths and first frames read
/// by ffprobe and ffmpeg in the background (once per file), deleting a video and showing the
/// folder in the system's file manager.
/// </summary>
internal sealed class RecordingLibrary : IRecordingLibrary
{
    /// <summary>
    /// The size goes both into ffmpeg's filter and into the expected byte count, 192 × 108 × 4 =
    /// 82,944, so the two must stay in step.
    /// </summary>
    public const int ThumbnailWidth = 192;
    public const int ThumbnailHeight = 108;
    /// <summary>
    /// Kept in lower case with the dot, because callers lower a file's extension before looking it
    /// up: "A.MP4" matches.
    /// </summary>
    private static readonly string[] _extensions = [".mp4", ".webm"];

    private readonly MainThreadQueue _queue;
    /// <summary>
    /// Keyed by full path. A failed read is stored too, as nulls, so an unreadable video is not
    /// probed again at each listing.
    /// </summary>
    private readonly Dictionary<string, (TimeSpan? Length, Texture? Thumbnail)> _known = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<RecordingEntry> _toProbe = new();
    /// <summary>
    /// Paths queued or being read, so that listing again meanwhile does not queue the same file
    /// twice.
    /// </summary>
    private readonly HashSet<string> _probing = new(StringComparer.Ordinal);
    /// <summary>
    /// 1 while a worker owns the queue, else 0; changed only through Interlocked because both
    /// threads write it.
    /// </summary>
    private int _probeRunning;

    public RecordingLibrary(string folder, MainThreadQueue queue)
    {
        Folder = folder;
        _queue = queue;
    }

    public string Folder { get; }

    /// <summary>The tools to read lengths and frames with; null until (or unless) ffmpeg is found.</summary>
    public FfmpegTools? Tools { get; set; }

    /// <summary>Plays a recording in the window (set by the recorder).</summary>
    public Action<string>? Player { get; set; }

    /// <summary>
    /// Carries the entry that was queued, which may come from an earlier List than the latest one,
    /// so match it by Path.
    /// </summary>
    public event Action<RecordingEntry>? EntryUpdated;

    /// <summary>Remembers what the recorder already knows of a video it just finished.</summary>
    public void Remember(string path, TimeSpan length, Texture? firstThumbnail) => _known[path] = (length, firstThumbnail);

    public IReadOnlyList<RecordingEntry> List()
    {
        var entries = new List<RecordingEntry>();
        try
        {
            if (!Directory.Exists(Folder)) return entries;
            foreach (var file in new DirectoryInfo(Folder).EnumerateFiles())
            {
                if (Array.IndexOf(_extensions, file.Extension.ToLowerInvariant()) < 0) continue;
                var entry = new RecordingEntry(file.FullName, RecordedAt(file), file.Length);
                if (_known.TryGetValue(file.FullName, out var known))
                {
                    entry.Length = known.Length;
                    entry.FirstThumbnail = known.Thumbnail;
                }
                else
                {
                    Probe(entry);
                }
                entries.Add(entry);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An error part way through keeps the entries gathered so far; they are still sorted
            // and returned.
            Log.Info($"The recordings in {Folder} could not be listed: {e.Message}");
        }
        // The time in a recorder's name has fixed width, so descending name order is newest first:
        // 20-15-00 comes before 19-50-00 of the same day.
        entries.Sort(static (a, b) => string.CompareOrdinal(b.FileName, a.FileName));
        return entries;
    }

    /// <summary>When a video was recorded: the time in its name ("ferrum-2026-05-01_20-15-00"), else when it was last written.</summary>
    private static DateTime RecordedAt(FileInfo file)
    {
        var name = Path.GetFileNameWithoutExtension(file.Name);
        const string prefix = "ferrum-";
        // The length test (7 + 19 = 26 characters) must come first, as AsSpan throws on a shorter
        // name. Anything after the time is ignored.
        if (name.Length >= prefix.Length + 19 && name.StartsWith(prefix, StringComparison.Ordinal)
            && DateTime.TryParseExact(name.AsSpan(prefix.Length, 19), "yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var local))
        {
            // The name holds local time; converting it makes both return paths give UTC.
            return local.ToUniversalTime();
        }
        return file.LastWriteTimeUtc;
    }

    /// <summary>The newest finished video, or null.</summary>
    public string? Newest()
    {
        // This is a full listing, so it reads the disk and may start probes.
        var list = List();
        return list.Count == 0 ? null : list[0].Path;
    }

    private void Probe(RecordingEntry entry)
    {
        // Tools is tested before the path is added, so a file seen without tools is not marked and
        // a later List can still queue it.
        if (Tools is null || !_probing.Add(entry.Path)) return;
        _toProbe.Enqueue(entry);
        // Exchange returns the old value: 1 means a running worker will pick up the entry, which
        // is why it is queued before this line.
        if (Interlocked.Exchange(ref _probeRunning, 1) == 1) return;
        var tools = Tools;
        Task.Run(() => ProbeAll(tools));
    }

    private void ProbeAll(FfmpegTools tools)
    {
        while (true)
        {
            while (_toProbe.TryDequeue(out var entry))
            {
                var length = ReadLength(tools, entry.Path);
                var thumbnail = ReadFirstFrame(tools, entry.Path);
                // The lambda is static and gets everything through the state, so the tuple type in
                // the cast must match the tuple passed below exactly.
                _queue.Post(static state =>
                {
                    var (library, e, l, t) = ((RecordingLibrary, RecordingEntry, TimeSpan?, Texture?))state!;
                    library.Probed(e, l, t);
                }, (this, entry, length, thumbnail));
            }
            // If Probe queued an entry while the flag was still 1, it started no worker. This one
            // then sees the queue filled, takes the flag back and loops, unless a newer worker
            // already holds it.
            Interlocked.Exchange(ref _probeRunning, 0);
            // something queued after the loop ended but before the flag dropped must still be read
            if (_toProbe.IsEmpty || Interlocked.Exchange(ref _probeRunning, 1) == 1) return;
        }
    }

    private void Probed(RecordingEntry entry, TimeSpan? length, Texture? thumbnail)
    {
        _probing.Remove(entry.Path);
        // Stored before the event is raised, so a handler that calls List finds the result instead
        // of probing again.
        _known[entry.Path] = (length, thumbnail);
        entry.Length = length;
        entry.FirstThumbnail = thumbnail;
        EntryUpdated?.Invoke(entry);
    }

    /// <summary>A video's length as ffprobe reads it, or null.</summary>
    public static TimeSpan? ReadLength(FfmpegTools tools, string path)
    {
        // These options make ffprobe print just the seconds, such as "12.48". Text that is no
        // number, or a negative one, gives null.
        var text = FfmpegTools.RunForOutput(tools.Ffprobe, ["-v", "error", "-show_entries", "format=duration", "-of", "default=noprint_wrappers=1:nokey=1", path], TimeSpan.FromSeconds(10), out _);
        return text is not null && double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds >= 0
            ? TimeSpan.FromSeconds(seconds)
            : null;
    }

    /// <summary>A video's first frame, letterboxed to the thumbnail size, or null.</summary>
    public static Texture? ReadFirstFrame(FfmpegTools tools, string path)
    {
        var size = string.Create(CultureInfo.InvariantCulture, $"{ThumbnailWidth}:{ThumbnailHeight}");
        // The frame is shrunk to fit and then centred on padding: a 1024 × 768 video becomes 144 ×
        // 108 with 24 pixels added on each side.
        var pixels = FfmpegTools.RunForBytes(tools.Ffmpeg,
            ["-v", "error", "-i", path, "-frames:v", "1", "-vf", $"scale={size}:force_original_aspect_ratio=decrease,pad={size}:(ow-iw)/2:(oh-ih)/2", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"],
            ThumbnailWidth * ThumbnailHeight * 4, TimeSpan.FromSeconds(10), out _);
        return pixels is null ? null : new Texture(Path.GetFileName(path) + " first frame", ThumbnailWidth, ThumbnailHeight, pixels) { Repeat = false };
    }

    public bool Delete(RecordingEntry entry, out string error)
    {
        if (!IsOurs(entry.Path))
        {
            error = "that file is not one of the recordings";
            return false;
        }
        try
        {
            File.Delete(entry.Path);
            // Reached also when the file was already gone, since File.Delete does not throw for
            // that. Forgetting the path lets a new file of the same name be probed afresh.
            _known.Remove(entry.Path);
            Log.Info($"Recording {entry.FileName} deleted");
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            Log.Info($"Recording {entry.FileName} could not be deleted: {e.Message}");
            return false;
        }
    }

    /// <summary>Whether <paramref name="path"/> is a video directly inside the recordings folder.</summary>
    public bool IsOurs(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
        // GetFullPath resolves "..", so a path leading out of the folder is refused, as is one in
        // a subfolder. Folder must not end in a separator, which GetDirectoryName would not
        // return.
        return string.Equals(Path.GetDirectoryName(full), Path.GetFullPath(Folder), StringComparison.Ordinal)
            && Array.IndexOf(_extensions, Path.GetExtension(full).ToLowerInvariant()) >= 0;
    }

    public bool OpenFolder(out string error)
    {
        try
        {
            // Creates the folder if needed, so there is something to show before the first
            // recording.
            Directory.CreateDirectory(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Folder);
        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                error = $"{opener} could not be started";
                return false;
            }
            process.StandardOutput.ReadToEndAsync();
            process.StandardError.ReadToEndAsync();
            Log.Info($"Showing the recordings folder {Folder}");
            error = "";
            // True means the opener was started; its exit code is not waited for.
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            error = $"{opener} could not be started ({e.Message}); the recordings are in {Folder}";
            return false;
        }
    }

    public void Play(RecordingEntry entry)
    {
        // The list may be older than the disk, so the file is looked for again.
        if (!IsOurs(entry.Path) || !File.Exists(entry.Path))
        {
            Log.Info($"Recording {entry.FileName} is not there any more");
            return;
        }
        Player?.Invoke(entry.Path);
    }

    /// <summary>Removes half-written videos a killed game or encoder left (not touched for ten minutes).</summary>
    public void RemoveStaleParts()
    {
        try
        {
            if (!Directory.Exists(Folder)) return;
            foreach (var file in new DirectoryInfo(Folder).EnumerateFiles("*" + VideoEncoder.PartExtension))
            {
                // A recent write time suggests the file is still being written: one touched four
                // minutes ago stays. An error ends the loop, leaving the rest for the next call.
                if (DateTime.UtcNow - file.LastWriteTimeUtc < TimeSpan.FromMinutes(10)) continue;
                file.Delete();
                Log.Info($"Removed the unfinished recording {file.Name}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"Unfinished recordings in {Folder} could not be removed: {e.Message}");
        }
    }
}

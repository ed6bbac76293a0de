using System.Diagnostics;
using System.Globalization;
using Ferrum.Desktop.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;
using Ferrum.Online.Recording;

namespace Ferrum.Desktop.Recording;

/// <summary>
/// The desktop's gameplay recorder: the window's picture at half size and 30 frames a second,
/// read back without stalling the frame (<see cref="ScreenCapture"/>) and encoded by the system's
/// ffmpeg on a thread of its own (<see cref="VideoEncoder"/>) into "&lt;data folder&gt;/recordings".
/// Without ffmpeg it is not ready and says why. Everything but the encoding runs on the main thread;
/// its notifications come on the main thread.
/// </summary>
internal sealed class DesktopRecorder : IVideoRecorder, IDisposable
{
    public const string FolderName = "recordings";
    public const int FramesPerSecond = 30;
    public const float SizeScale = 0.5f;

    /// <summary>After a longer stall the video skips time instead of showing one frame for it.</summary>
    private const int MaxRepeats = FramesPerSecond * 2;

    private readonly MainThreadQueue _queue;
    private readonly HostNotices? _notices;
    private readonly Func<string?> _searchPath;
    private readonly Func<(int Width, int Height)> _windowSize;
    private readonly RecordingLibrary _library;
    private readonly ThumbnailPool _thumbnails = new();
    private readonly Stopwatch _clock = new();
    private readonly List<Task> _finishing = [];
    private readonly List<(VideoEncoder, RecordingResult)> _unreported = [];
    private FfmpegTools? _tools;
    private RecordingPlayer? _player;
    private string _notReadyReason = "ffmpeg is still being looked for";
    private VideoEncoder? _encoder;
    private ScreenCapture? _capture;
    private double _nextSlot;
    private int _captureFrames;
    private double _captureMilliseconds;
    private double _captureWorst;
    private int _carried;
    private readonly CapturePace _pace = new();
    private string? _lastRecording;

    public DesktopRecorder(string dataDirectory, MainThreadQueue queue, HostNotices? notices, Func<string?> searchPath, Func<(int, int)> windowSize)
    {
        _queue = queue;
        _notices = notices;
        _searchPath = searchPath;
        _windowSize = windowSize;
        _library = new RecordingLibrary(Path.Combine(dataDirectory, FolderName), queue);
    }

    public bool IsReadyForRecording => _tools is not null;

    public bool IsRecording => _encoder is not null;

    public IThumbnailPool Thumbnails => _thumbnails;

    public IRecordingLibrary Library => _library;

    /// <summary>Where the videos go.</summary>
    public string Folder => _library.Folder;

    /// <summary>Whether the search for ffmpeg has finished (successful or not).</summary>
    public bool HasLookedForTools { get; private set; }

    /// <summary>Why recording is not ready (empty when it is).</summary>
    public string NotReadyReason => IsReadyForRecording ? "" : _notReadyReason;

    /// <summary>Seconds recorded so far (0 when not recording).</summary>
    public double RecordedSeconds => IsRecording ? _clock.Elapsed.TotalSeconds : 0;

    /// <summary>The video being played in the window, if any (null until ffmpeg is found).</summary>
    public RecordingPlayer? Playback => _player;

    public event Action<bool>? ReadyForRecordingChanged;

    public event Action? RecordingStarted;

    public event Action? RecordingStopped;

    /// <summary>Looks for ffmpeg in the background; <see cref="ReadyForRecordingChanged"/> tells the outcome a few frames later.</summary>
    public Task BeginProbe()
    {
        var path = _searchPath();
        return Task.Run(() =>
        {
            var tools = FfmpegTools.Probe(path, out var reason);
            _library.RemoveStaleParts();
            _queue.Post(static state =>
            {
                var (recorder, t, r) = ((DesktopRecorder, FfmpegTools?, string))state!;
                recorder.OnProbed(t, r);
            }, (this, tools, reason));
        });
    }

    private void OnProbed(FfmpegTools? tools, string reason)
    {
        HasLookedForTools = true;
        _tools = tools;
        _library.Tools = tools;
        if (tools is not null)
        {
            _player = new RecordingPlayer(tools);
            _library.Player = _player.Play;
        }
        if (tools is null)
        {
            _notReadyReason = reason;
            Log.Info($"Recording is off: {reason}");
        }
        else
        {
            Log.Info($"Recording is ready (F9 in a match): {tools.Codec.Encoder} through {tools.Ffmpeg}, into {Folder}");
        }
        ReadyForRecordingChanged?.Invoke(tools is not null);
    }

    public void StartRecording()
    {
        if (IsRecording) return;
        if (_tools is null)
        {
            Tell($"Recording is not available: {_notReadyReason}", warning: true);
            return;
        }
        if (!FolderIsWritable(out var folderError))
        {
            Log.Error($"Recording could not start: the recordings folder {Folder} cannot be written ({folderError})");
            _notices?.Show("Recording could not start: the recordings folder cannot be written", 6f, warning: true);
            return;
        }
        var (windowWidth, windowHeight) = _windowSize();
        var (width, height) = FrameScaler.ReducedSize(windowWidth, windowHeight, SizeScale);
        var path = NewVideoPath(_tools.Codec.Extension);
        var encoder = VideoEncoder.Start(_tools, path, width, height, FramesPerSecond, out var error);
        if (encoder is null)
        {
            Log.Error($"Recording could not start: {error}");
            _notices?.Show("Recording could not start", 6f, warning: true);
            return;
        }
        _encoder = encoder;
        _pace.Reset();
        _clock.Restart();
        _nextSlot = 0;
        _carried = 0;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Recording to {path} ({width}x{height}, {FramesPerSecond} frames a second)"));
        _notices?.Show("Recording  ·  F9 stops", 3f);
        RecordingStarted?.Invoke();
    }

    /// <summary>
    /// Called by the capture pass once a frame, after the game's picture is drawn: hands finished
    /// read-backs to the encoder and starts the next one when its time has come.
    /// </summary>
    public void CaptureFrame(int width, int height)
    {
        var encoder = _encoder;
        if (encoder is null) return;
        var started = Stopwatch.GetTimestamp();
        Capture(encoder, width, height);
        var spent = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        _captureFrames++;
        _captureMilliseconds += spent;
        if (spent > _captureWorst) _captureWorst = spent;
    }

    private void Capture(VideoEncoder encoder, int width, int height)
    {
        if (encoder.Failure is not null)
        {
            _capture?.Discard();
            EndRecording();
            return;
        }
        if (_capture is null)
        {
            _capture = ScreenCapture.Create(out var reason);
            if (_capture is null)
            {
                Log.Error($"Recording stopped: the window's picture cannot be read ({reason})");
                EndRecording();
                return;
            }
            if (!_capture.Buffered) Log.Info("Recording reads the picture directly (this system's OpenGL has no pixel buffers), which can cost frame time");
        }
        _capture.Collect(encoder);
        _pace.FrameEnded();
        if (!_pace.MayCapture) return;
        var now = _clock.Elapsed.TotalSeconds;
        if (now < _nextSlot) return;
        var slots = 1 + (int)((now - _nextSlot) * FramesPerSecond);
        if (slots > MaxRepeats)
        {
            slots = MaxRepeats;
            _nextSlot = now + 1.0 / FramesPerSecond;
        }
        else
        {
            _nextSlot += (double)slots / FramesPerSecond;
        }
        var repeats = Math.Min(MaxRepeats, slots + _carried);
        if (_capture.Capture(encoder, width, height, repeats))
        {
            _carried = 0;
            _pace.Captured();
            return;
        }
        // no buffer free: this picture is left out and the next one stands for its time as well
        _carried = repeats;
        encoder.NoteDropped();
    }

    public void StopRecording()
    {
        if (_encoder is null) return;
        _capture?.Flush(_encoder);
        EndRecording();
    }

    private void EndRecording()
    {
        var encoder = _encoder;
        if (encoder is null) return;
        _encoder = null;
        _clock.Reset();
        if (_captureFrames > 0)
        {
            // what recording cost the game's own thread, frame by frame
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Recording took {_captureMilliseconds / _captureFrames:0.000} ms of the main thread a frame on average over {_captureFrames} frames (at most {_captureWorst:0.00} ms); a picture every {_pace.Stride} frames at the end"));
        }
        _captureFrames = 0;
        _captureMilliseconds = 0;
        _captureWorst = 0;
        var finishing = encoder.FinishAsync().ContinueWith(static (task, state) =>
        {
            var (recorder, e) = ((DesktopRecorder, VideoEncoder))state!;
            lock (recorder._finishing) recorder._unreported.Add((e, task.Result));
            recorder._queue.Post(static s => ((DesktopRecorder)s!).ReportFinished(), recorder);
        }, (this, encoder), TaskScheduler.Default);
        lock (_finishing) _finishing.Add(finishing);
    }

    /// <summary>Tells about recordings whose files are finished (main thread).</summary>
    private void ReportFinished()
    {
        while (true)
        {
            (VideoEncoder Encoder, RecordingResult Result) next;
            lock (_finishing)
            {
                if (_unreported.Count == 0) return;
                next = _unreported[0];
                _unreported.RemoveAt(0);
            }
            Finished(next.Encoder, next.Result);
        }
    }

    private void Finished(VideoEncoder encoder, RecordingResult result)
    {
        encoder.Dispose();
        if (!result.Succeeded)
        {
            Log.Error($"The recording was not kept: {result.Error}");
            _notices?.Show("The recording was not kept (see the log)", 6f, warning: true);
            return;
        }
        _lastRecording = result.Path;
        _thumbnails.Replace(result.Thumbnails);
        _library.Remember(result.Path!, result.Length, result.Thumbnails.Count > 0 ? result.Thumbnails[0] : null);
        var length = RecordingsView.FormatLength(result.Length);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Recording saved to {result.Path} ({length}, {result.Frames} frames, {result.DroppedFrames} pictures left out, {result.Thumbnails.Count} thumbnails)"));
        _notices?.Show($"Recording saved ({length}): {Path.GetFileName(result.Path)}", 5f);
        RecordingStopped?.Invoke();
    }

    public void PlayLastRecording()
    {
        var path = _lastRecording is not null && File.Exists(_lastRecording) ? _lastRecording : _library.Newest();
        if (path is null)
        {
            Tell("There is no recording to play yet", warning: false);
            return;
        }
        if (_player is null)
        {
            Log.Info("Recordings cannot be played here");
            return;
        }
        _player.Play(path);
    }

    /// <summary>Set by the host: opens the recordings screen.</summary>
    public Action? ScreenOpener { get; set; }

    public void ShowRecordings()
    {
        if (ScreenOpener is null)
        {
            Log.Info($"The recordings are in {Folder}");
            return;
        }
        ScreenOpener();
    }

    private void Tell(string message, bool warning)
    {
        Log.Info(message);
        _notices?.Show(message, 5f, warning);
    }

    private bool FolderIsWritable(out string error)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            var probe = Path.Combine(Folder, $".write-test-{Environment.ProcessId}");
            File.WriteAllBytes(probe, [1]);
            File.Delete(probe);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    private string NewVideoPath(string extension)
    {
        var stamp = DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
        var path = Path.Combine(Folder, $"ferrum-{stamp}{extension}");
        for (var n = 2; File.Exists(path) || File.Exists(path + VideoEncoder.PartExtension); n++)
            path = Path.Combine(Folder, string.Create(CultureInfo.InvariantCulture, $"ferrum-{stamp}-{n}{extension}"));
        return path;
    }

    /// <summary>Finishes a recording that is still running and waits for the files being finished, so closing the game keeps them.</summary>
    public void Dispose()
    {
        StopRecording();
        Task[] pending;
        lock (_finishing) pending = [.. _finishing];
        if (pending.Length > 0 && !Task.WaitAll(pending, TimeSpan.FromSeconds(20))) Log.Error("A recording was still being finished when the game closed");
        // the frame loop has ended, so what the queue would have told is told here
        ReportFinished();
        _capture?.Dispose();
        _capture = null;
        _player?.Dispose();
    }
}

using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Ferrum.Desktop.Recording;

/// <summary>
/// One recording being encoded: pictures handed in on the main thread (<see cref="TrySubmit"/>
/// never waits) are shrunk to the video's size on a thread of their own and fed to ffmpeg, which
/// writes "&lt;final name&gt;.part"; <see cref="FinishAsync"/> closes the stream and renames the file
/// once ffmpeg has finished it. A failed or killed encoder leaves no file under the final name.
/// </summary>
internal sealed class VideoEncoder : IDisposable
{
    public const int QueueLength = 6;
    public const string PartExtension = ".part";
    private const int ThumbnailWidth = 192;

    private readonly BlockingCollection<CapturedFrame> _queue = new(new ConcurrentQueue<CapturedFrame>(), QueueLength);
    private readonly ConcurrentBag<CapturedFrame> _pool = [];
    private readonly Process _ffmpeg;
    private readonly Stream _input;
    private readonly Thread _thread;
    private readonly FrameScaler _scaler = new();
    private readonly ThumbnailReservoir _thumbnails;
    private readonly byte[] _scaled;
    private readonly Queue<string> _messages = new();
    private readonly TaskCompletionSource<RecordingResult> _result = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly string _partPath;
    private int _framesWritten;
    private int _dropped;
    private volatile string? _failure;

    private VideoEncoder(Process ffmpeg, string finalPath, string partPath, int width, int height, int framesPerSecond)
    {
        _ffmpeg = ffmpeg;
        _input = ffmpeg.StandardInput.BaseStream;
        FinalPath = finalPath;
        _partPath = partPath;
        Width = width;
        Height = height;
        FramesPerSecond = framesPerSecond;
        _scaled = new byte[width * height * 4];
        var thumbHeight = Math.Max(2, (int)Math.Round((double)ThumbnailWidth * height / width));
        _thumbnails = new ThumbnailReservoir(8, ThumbnailWidth, thumbHeight);
        // no more pictures than the queue holds: when it is full, renting fails first and nothing waits
        for (var i = 0; i < QueueLength; i++) _pool.Add(new CapturedFrame());
        _thread = new Thread(Encode) { Name = "recording encoder", IsBackground = true, Priority = ThreadPriority.BelowNormal };
    }

    /// <summary>The video's size.</summary>
    public int Width { get; }

    public int Height { get; }

    public int FramesPerSecond { get; }

    public string FinalPath { get; }

    /// <summary>The reason the encoder stopped early, or null while it works.</summary>
    public string? Failure => _failure;

    /// <summary>The ffmpeg process (tests kill it to see what a dying encoder leaves).</summary>
    internal Process Process => _ffmpeg;

    /// <summary>
    /// Starts ffmpeg writing a <paramref name="width"/> × <paramref name="height"/> video at
    /// <paramref name="framesPerSecond"/> to "<paramref name="finalPath"/>.part". Null with a
    /// reason when it cannot start.
    /// </summary>
    public static VideoEncoder? Start(FfmpegTools tools, string finalPath, int width, int height, int framesPerSecond, out string error)
    {
        var part = finalPath + PartExtension;
        var start = new ProcessStartInfo(tools.Ffmpeg) { RedirectStandardInput = true, RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in (string[])["-hide_banner", "-loglevel", "error", "-f", "rawvideo", "-pixel_format", "rgba",
            "-video_size", string.Create(CultureInfo.InvariantCulture, $"{width}x{height}"), "-framerate", framesPerSecond.ToString(CultureInfo.InvariantCulture),
            "-i", "pipe:0", "-an", "-c:v", tools.Codec.Encoder, "-threads", "2"])
        {
            start.ArgumentList.Add(a);
        }
        foreach (var a in tools.Codec.Settings) start.ArgumentList.Add(a);
        foreach (var a in (string[])["-f", tools.Codec.Format, "-y", part]) start.ArgumentList.Add(a);
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            error = $"ffmpeg could not be started: {e.Message}";
            return null;
        }
        if (process is null)
        {
            error = "ffmpeg could not be started";
            return null;
        }
        try
        {
            // the game comes first: a starved encoder leaves pictures out, it never slows the frame
            process.PriorityClass = ProcessPriorityClass.BelowNormal;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            // a system that will not lower it runs the encoder at the game's priority
        }
        var encoder = new VideoEncoder(process, finalPath, part, width, height, framesPerSecond);
        process.ErrorDataReceived += encoder.OnMessage;
        process.BeginErrorReadLine();
        process.OutputDataReceived += encoder.OnMessage;
        process.BeginOutputReadLine();
        encoder._thread.Start();
        error = "";
        return encoder;
    }

    private void OnMessage(object sender, DataReceivedEventArgs e)
    {
        if (string.IsNullOrWhiteSpace(e.Data)) return;
        lock (_messages)
        {
            _messages.Enqueue(e.Data.Trim());
            if (_messages.Count > 4) _messages.Dequeue();
        }
    }

    private string LastMessage()
    {
        lock (_messages) return _messages.Count == 0 ? "" : string.Join(" / ", _messages);
    }

    /// <summary>A picture buffer to capture into, or null when every buffer is busy (the frame is then skipped).</summary>
    public CapturedFrame? Rent() => _failure is null && _pool.TryTake(out var frame) ? frame : null;

    /// <summary>
    /// Hands a captured picture to the encoder without waiting; false (and the picture back to the
    /// pool) when it is behind, and the picture counts as dropped.
    /// </summary>
    public bool TrySubmit(CapturedFrame frame)
    {
        if (_failure is null && !_queue.IsAddingCompleted && _queue.TryAdd(frame)) return true;
        _pool.Add(frame);
        NoteDropped();
        return false;
    }

    /// <summary>Counts a picture the game drew but the recording left out (no buffer was free).</summary>
    public void NoteDropped() => Interlocked.Increment(ref _dropped);

    /// <summary>Gives back a rented picture that was not filled.</summary>
    public void Return(CapturedFrame frame) => _pool.Add(frame);

    private void Encode()
    {
        try
        {
            foreach (var frame in _queue.GetConsumingEnumerable())
            {
                try
                {
                    if (_failure is null) Write(frame);
                }
                finally
                {
                    _pool.Add(frame);
                }
            }
        }
        catch (Exception e)
        {
            // nothing on this thread may take the game down: the recording fails instead
            _failure ??= $"the encoder thread failed: {e.Message}";
        }
        _result.TrySetResult(Complete());
    }

    private void Write(CapturedFrame frame)
    {
        _scaler.Scale(frame.Pixels, frame.Width, frame.Height, bottomUp: true, _scaled, Width, Height);
        _thumbnails.Offer(_scaled, Width, Height);
        try
        {
            for (var i = 0; i < frame.Repeats; i++)
            {
                _input.Write(_scaled, 0, _scaled.Length);
                _framesWritten++;
            }
        }
        catch (IOException e)
        {
            // ffmpeg went away (killed, or it gave up: a full disk, a folder that cannot be written)
            _failure = $"the encoder stopped ({Describe(e.Message)})";
        }
    }

    private string Describe(string fallback)
    {
        try
        {
            _ffmpeg.WaitForExit(2000);
        }
        catch (InvalidOperationException)
        {
        }
        var message = LastMessage();
        var code = _ffmpeg.HasExited ? $"exit code {_ffmpeg.ExitCode}" : "still running";
        return message.Length > 0 ? $"{code}: {message}" : $"{code}: {fallback}";
    }

    private RecordingResult Complete()
    {
        try
        {
            _input.Close();
        }
        catch (IOException)
        {
            // already gone; the exit code tells the rest
        }
        if (!_ffmpeg.WaitForExit(60_000))
        {
            _failure ??= "the encoder did not finish within a minute";
            try
            {
                _ffmpeg.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
            }
        }
        _ffmpeg.WaitForExit();
        if (_failure is null && _ffmpeg.ExitCode != 0) _failure = $"the encoder failed (exit code {_ffmpeg.ExitCode}: {LastMessage()})";
        if (_failure is null && _framesWritten == 0) _failure = "no frame was recorded";
        if (_failure is null)
        {
            try
            {
                File.Move(_partPath, FinalPath, overwrite: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _failure = $"the finished video could not be named {Path.GetFileName(FinalPath)}: {e.Message}";
            }
        }
        if (_failure is not null)
        {
            DeletePart();
            return new RecordingResult { Error = _failure, Frames = _framesWritten, DroppedFrames = _dropped };
        }
        return new RecordingResult
        {
            Path = FinalPath,
            Frames = _framesWritten,
            DroppedFrames = _dropped,
            Length = TimeSpan.FromSeconds((double)_framesWritten / FramesPerSecond),
            Thumbnails = _thumbnails.Take(Path.GetFileNameWithoutExtension(FinalPath)),
        };
    }

    private void DeletePart()
    {
        try
        {
            File.Delete(_partPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a half file left under its temporary name is cleaned up at the next start
        }
    }

    /// <summary>No more pictures: ffmpeg finishes the file, which then gets its final name.</summary>
    public Task<RecordingResult> FinishAsync()
    {
        _queue.CompleteAdding();
        return _result.Task;
    }

    public void Dispose()
    {
        if (!_queue.IsAddingCompleted) _queue.CompleteAdding();
        if (!_result.Task.Wait(TimeSpan.FromSeconds(70)))
        {
            try
            {
                _ffmpeg.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
            }
        }
        _ffmpeg.Dispose();
        _queue.Dispose();
    }
}

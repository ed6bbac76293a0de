/*
 * Runs one video at a time through a private session that owns its decoder. Play starts a
 * background task that asks ffprobe for size, frame rate and duration, then reads raw pictures
 * from ffmpeg's output into a bounded queue. The per-frame TakeDue call advances a clock, takes
 * the pictures that have come due and returns the newest. Buffers circulate between the two
 * threads: queue, shown, spare, then filled again. A decoding failure or the end of the video
 * reaches the player as Error or Ended, and TakeDue then closes the session. The session field has
 * no lock, so Play, TakeDue and Close belong on one thread.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Ferrum.Engine.Scene;

namespace Ferrum.Desktop.Recording;

/// <summary>
/// Plays a recording inside the game's window: ffmpeg decodes the video into RGBA pictures on a
/// thread of its own (a few ahead, no more), and the main thread takes the picture that is due at
/// the video's frame rate (<see cref="TakeDue"/>) for the playback pass to show.
/// </summary>
internal sealed class RecordingPlayer : IDisposable
{
    /// <summary>
    /// Bounds memory as well as work: one 1280 × 720 RGBA picture takes 3,686,400 bytes. When this
    /// many wait, the decoder blocks until one is taken.
    /// </summary>
    private const int Ahead = 3;

    private readonly FfmpegTools _tools;
    private Session? _session;

    public RecordingPlayer(FfmpegTools tools) => _tools = tools;

    /// <summary>Whether a video is open (loading, playing or holding its last picture).</summary>
    public bool IsOpen => _session is not null;

    /// <summary>The open video's file name.</summary>
    public string Title => _session?.Title ?? "";

    /// <summary>How far the open video has played, 0..1.</summary>
    public float Progress => _session?.Progress ?? 0f;

    /// <summary>
    /// Zero while nothing is open, and also until ffprobe has reported the size.
    /// </summary>
    public int Width => _session?.Width ?? 0;

    public int Height => _session?.Height ?? 0;

    /// <summary>Opens <paramref name="path"/>; the pictures follow once ffmpeg has read its start.</summary>
    public void Play(string path)
    {
        // Only one session exists at a time, so the previous decoder is stopped before its
        // reference is replaced.
        Close();
        _session = new Session(_tools, path);
        Log.Info($"Playing the recording {Path.GetFileName(path)}");
    }

    /// <summary>
    /// The picture due now (its pixels are valid until the next call), or null when the shown one
    /// is still current. Closes the video a moment after its last picture.
    /// </summary>
    public byte[]? TakeDue(float deltaTime)
    {
        var session = _session;
        if (session is null) return null;
        var picture = session.TakeDue(deltaTime);
        // Error is set only inside the session's TakeDue, so it is checked after that call.
        if (session.Error is { } error)
        {
            Log.Info($"The recording could not be played: {error}");
            Close();
            return null;
        }
        if (session.Ended) Close();
        return picture;
    }

    public void Close()
    {
        _session?.Dispose();
        _session = null;
    }

    public void Dispose() => Close();

    /// <summary>One video being decoded.</summary>
    private sealed class Session : IDisposable
    {
        private readonly BlockingCollection<byte[]> _ready = new(new ConcurrentQueue<byte[]>(), Ahead);
        /// <summary>
        /// Buffers free for reuse; the decoder allocates a new one only when this is empty.
        /// </summary>
        private readonly ConcurrentBag<byte[]> _spare = [];
        private readonly CancellationTokenSource _stop = new();
        private readonly Task _decoding;
        private Process? _ffmpeg;
        /// <summary>
        /// The picture the caller is still using. It stays out of the spare buffers until another
        /// replaces it, so the decoder cannot overwrite it on screen.
        /// </summary>
        private byte[]? _shown;
        private double _clock;
        /// <summary>
        /// Pictures taken from the queue, including those skipped as late; it is also the index of
        /// the next picture.
        /// </summary>
        private int _shownCount;
        private double _holdAfterEnd;
        private volatile bool _decoded;
        private volatile int _width;
        private volatile int _height;
        /// <summary>
        /// Stays at 30 when ffprobe gives no usable rate, such as 0/0.
        /// </summary>
        private double _framesPerSecond = 30;
        private double _seconds;

        public Session(FfmpegTools tools, string path)
        {
            Title = Path.GetFileName(path);
            _decoding = Task.Run(() => Decode(tools, path));
        }

        public string Title { get; }

        public int Width => _width;

        public int Height => _height;

        public string? Error { get; private set; }

        /// <summary>
        /// Written by the decoding task; TakeDue copies it to Error on the caller's thread.
        /// </summary>
        private volatile string? _error;

        public bool Ended { get; private set; }

        public float Progress => _seconds <= 0 ? 0f : (float)Math.Clamp(_clock / _seconds, 0, 1);

        private void Decode(FfmpegTools tools, string path)
        {
            try
            {
                var info = FfmpegTools.RunForOutput(tools.Ffprobe, ["-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height,avg_frame_rate:format=duration", "-of", "default=noprint_wrappers=1", path], TimeSpan.FromSeconds(10), out var error);
                if (info is null || !ReadInfo(info))
                {
                    _error = info is null ? error : "it has no video stream ffmpeg can read";
                    return;
                }
                var start = new ProcessStartInfo(tools.Ffmpeg) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
                foreach (var a in (string[])["-v", "error", "-i", path, "-an", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]) start.ArgumentList.Add(a);
                _ffmpeg = Process.Start(start);
                if (_ffmpeg is null)
                {
                    _error = "ffmpeg could not be started";
                    return;
                }
                // ffmpeg reads commands from standard input; closing it leaves nothing to wait for
                // there.
                _ffmpeg.StandardInput.Close();
                // Drained without using the text, because a full error pipe would block ffmpeg.
                _ffmpeg.StandardError.ReadToEndAsync();
                var output = _ffmpeg.StandardOutput.BaseStream;
                var bytes = _width * _height * 4;
                while (!_stop.IsCancellationRequested)
                {
                    var picture = _spare.TryTake(out var spare) ? spare : new byte[bytes];
                    var read = 0;
                    // A pipe read may return fewer bytes than asked for, so reading goes on until
                    // the picture is whole or the stream ends.
                    while (read < bytes)
                    {
                        var n = output.Read(picture, read, bytes - read);
                        if (n <= 0) break;
                        read += n;
                    }
                    // The stream ended; an incomplete last picture is not shown.
                    if (read < bytes) break;
                    // Waits while the queue is full; cancelling the token ends that wait with an
                    // exception.
                    _ready.Add(picture, _stop.Token);
                }
            }
            catch (OperationCanceledException)
            {
                // closed while decoding
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                _error = e.Message;
            }
            finally
            {
                _decoded = true;
            }
        }

        private bool ReadInfo(string info)
        {
            foreach (var line in info.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var eq = line.IndexOf('=');
                if (eq < 0) continue;
                var (key, value) = (line[..eq], line[(eq + 1)..]);
                switch (key)
                {
                    case "width" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var w):
                        _width = w;
                        break;
                    case "height" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var h):
                        _height = h;
                        break;
                    case "avg_frame_rate":
                        var slash = value.IndexOf('/');
                        // The rate comes as a fraction: 30000/1001 gives about 29.97.
                        if (slash > 0 && double.TryParse(value[..slash], NumberStyles.Float, CultureInfo.InvariantCulture, out var num)
                            && double.TryParse(value[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var den) && num > 0 && den > 0)
                        {
                            _framesPerSecond = num / den;
                        }
                        break;
                    // A duration that is not a number leaves the length at 0, and Progress then
                    // stays at 0.
                    case "duration" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d):
                        _seconds = d;
                        break;
                }
            }
            // Missing sizes stay 0 and fail here. The upper limit also keeps width × height × 4
            // within an int: 8192 × 8192 × 4 is 268,435,456.
            return _width is > 0 and <= 8192 && _height is > 0 and <= 8192;
        }

        public byte[]? TakeDue(float deltaTime)
        {
            if (_error is not null)
            {
                Error = _error;
                return null;
            }
            if (_width == 0) return null;
            // the clock starts with the first picture, so a slow start does not skip the beginning
            if (_shownCount > 0) _clock += deltaTime;
            byte[]? next = null;
            // Picture n, counted from 0, is due at n / rate seconds. At 30 per second with one
            // picture shown and the clock at 0.1, 0.1 × 30 = 3 lets pictures 1, 2 and 3 be taken;
            // only 3 is returned. If the queue runs dry the clock keeps going, and later calls
            // catch up.
            while (_shownCount == 0 || _clock * _framesPerSecond >= _shownCount)
            {
                if (!_ready.TryTake(out var picture)) break;
                // This one was overtaken before being shown, so its buffer can be reused at once.
                if (next is not null) _spare.Add(next);
                next = picture;
                _shownCount++;
            }
            if (next is null)
            {
                // The decoder sets its flag after its last Add, so the flag is read before the
                // count: set and empty means no more will come.
                if (_decoded && _ready.Count == 0 && _shownCount > 0)
                {
                    // hold the last picture a moment, then close
                    _holdAfterEnd += deltaTime;
                    if (_holdAfterEnd > 1.0) Ended = true;
                }
                else if (_decoded && _shownCount == 0)
                {
                    Error = "it holds no picture";
                }
                return null;
            }
            if (_shown is not null) _spare.Add(_shown);
            _shown = next;
            return next;
        }

        public void Dispose()
        {
            // Cancelling releases a decoder waiting on a full queue, and killing ffmpeg ends a
            // blocked pipe read. Both come before the wait below, which would otherwise run to its
            // time limit.
            _stop.Cancel();
            try
            {
                if (_ffmpeg is { HasExited: false }) _ffmpeg.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
            }
            _decoding.Wait(TimeSpan.FromSeconds(2));
            _ffmpeg?.Dispose();
            _stop.Dispose();
        }
    }
}

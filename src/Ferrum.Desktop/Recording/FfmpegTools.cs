using System.Diagnostics;

namespace Ferrum.Desktop.Recording;

/// <summary>
/// Where the system's ffmpeg and ffprobe are, and which video encoder the recorder uses: H.264 in
/// MP4 when ffmpeg has libx264, else VP9 in WebM, else MPEG-4 part 2 in MP4.
/// </summary>
internal sealed class FfmpegTools
{
    private FfmpegTools(string ffmpeg, string ffprobe, VideoCodec codec)
    {
        Ffmpeg = ffmpeg;
        Ffprobe = ffprobe;
        Codec = codec;
    }

    public string Ffmpeg { get; }

    public string Ffprobe { get; }

    public VideoCodec Codec { get; }

    /// <summary>The program named <paramref name="name"/> in one of the folders of <paramref name="path"/>, or null.</summary>
    public static string? FindOnPath(string name, string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var names = OperatingSystem.IsWindows() ? [name + ".exe", name] : new[] { name };
        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            foreach (var candidate in names)
            {
                string full;
                try
                {
                    full = Path.Combine(folder, candidate);
                }
                catch (ArgumentException)
                {
                    continue;
                }
                if (File.Exists(full) && IsExecutable(full)) return full;
            }
        }
        return null;
    }

    private static bool IsExecutable(string file)
    {
        if (OperatingSystem.IsWindows()) return true;
        try
        {
            return (File.GetUnixFileMode(file) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// Finds both programs on <paramref name="path"/> and asks ffmpeg for its encoders (this runs a
    /// process: call it off the main thread). Null with the reason when recording cannot work.
    /// </summary>
    public static FfmpegTools? Probe(string? path, out string reason)
    {
        var ffmpeg = FindOnPath("ffmpeg", path);
        var ffprobe = FindOnPath("ffprobe", path);
        if (ffmpeg is null || ffprobe is null)
        {
            reason = $"{(ffmpeg is null ? "ffmpeg" : "ffprobe")} was not found on the PATH (it comes with the ffmpeg package, e.g. apt install ffmpeg)";
            return null;
        }
        var encoders = RunForOutput(ffmpeg, ["-hide_banner", "-encoders"], TimeSpan.FromSeconds(10), out var error);
        if (encoders is null)
        {
            reason = $"{ffmpeg} did not answer ({error})";
            return null;
        }
        VideoCodec? codec = null;
        foreach (var candidate in VideoCodec.Preferred)
        {
            if (!encoders.Contains(" " + candidate.Encoder + " ", StringComparison.Ordinal)) continue;
            codec = candidate;
            break;
        }
        if (codec is null)
        {
            reason = $"{ffmpeg} has none of the video encoders the game uses (libx264, libvpx-vp9, mpeg4)";
            return null;
        }
        reason = "";
        return new FfmpegTools(ffmpeg, ffprobe, codec);
    }

    /// <summary>Runs a program to its end and returns what it printed; null with the reason when it failed.</summary>
    public static string? RunForOutput(string program, IEnumerable<string> arguments, TimeSpan limit, out string error)
    {
        var output = Run(program, arguments, limit, static stream => new StreamReader(stream).ReadToEnd(), out var exitCode, out var messages, out error);
        if (output is null) return null;
        if (exitCode == 0) return output;
        error = $"exit code {exitCode}: {LastLine(messages)}";
        return null;
    }

    /// <summary>Runs a program and returns the first <paramref name="count"/> bytes it wrote; null with the reason when it wrote fewer or failed.</summary>
    public static byte[]? RunForBytes(string program, IEnumerable<string> arguments, int count, TimeSpan limit, out string error)
    {
        var read = 0;
        var buffer = Run(program, arguments, limit, stream =>
        {
            var bytes = new byte[count];
            while (read < count)
            {
                var n = stream.Read(bytes, read, count - read);
                if (n <= 0) break;
                read += n;
            }
            stream.CopyTo(Stream.Null);
            return bytes;
        }, out var exitCode, out var messages, out error);
        if (buffer is null) return null;
        if (read == count) return buffer;
        error = $"it wrote {read} of {count} bytes (exit code {exitCode}: {LastLine(messages)})";
        return null;
    }

    /// <summary>
    /// Runs a program with nothing on its input, reading its output with <paramref name="read"/>
    /// and its messages on the side; null with the reason when it could not be run or took longer
    /// than <paramref name="limit"/>. Arguments go to the program as they are, never through a shell.
    /// </summary>
    private static T? Run<T>(string program, IEnumerable<string> arguments, TimeSpan limit, Func<Stream, T> read, out int exitCode, out string messages, out string error)
        where T : class
    {
        exitCode = -1;
        messages = "";
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                error = "it could not be started";
                return null;
            }
            process.StandardInput.Close();
            var stderr = process.StandardError.ReadToEndAsync();
            var output = Task.Run(() => read(process.StandardOutput.BaseStream));
            if (!process.WaitForExit(limit))
            {
                process.Kill(entireProcessTree: true);
                error = "it did not finish in time";
                return null;
            }
            exitCode = process.ExitCode;
            messages = stderr.GetAwaiter().GetResult();
            error = "";
            return output.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The last line of a program's messages that says something.</summary>
    public static string LastLine(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? "no message" : lines[^1];
    }
}

namespace Ferrum.Desktop.Recording;

/// <summary>A video encoder of ffmpeg with the container and settings the recorder uses with it.</summary>
internal sealed class VideoCodec
{
    private VideoCodec(string encoder, string streamName, string format, string extension, string[] settings)
    {
        Encoder = encoder;
        StreamName = streamName;
        Format = format;
        Extension = extension;
        Settings = settings;
    }

    // PERF: the fastest preset: the encoder shares the machine with the game (with a software
    // renderer, with its rasterizer), and a clip a few megabytes larger costs the player nothing
    public static VideoCodec H264 { get; } = new("libx264", "h264", "mp4", ".mp4", ["-preset", "ultrafast", "-crf", "26", "-pix_fmt", "yuv420p", "-movflags", "+faststart"]);

    public static VideoCodec Vp9 { get; } = new("libvpx-vp9", "vp9", "webm", ".webm", ["-deadline", "realtime", "-cpu-used", "8", "-b:v", "0", "-crf", "34", "-pix_fmt", "yuv420p"]);

    public static VideoCodec Mpeg4 { get; } = new("mpeg4", "mpeg4", "mp4", ".mp4", ["-q:v", "4", "-pix_fmt", "yuv420p", "-movflags", "+faststart"]);

    /// <summary>In the order the recorder prefers them.</summary>
    public static IReadOnlyList<VideoCodec> Preferred { get; } = [H264, Vp9, Mpeg4];

    public string Encoder { get; }

    /// <summary>The name players' tools (ffprobe) give the video stream it makes.</summary>
    public string StreamName { get; }

    /// <summary>ffmpeg's name of the container.</summary>
    public string Format { get; }

    public string Extension { get; }

    public IReadOnlyList<string> Settings { get; }
}

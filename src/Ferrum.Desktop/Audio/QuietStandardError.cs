using System.Runtime.InteropServices;

namespace Ferrum.Desktop.Audio;

/// <summary>
/// Sends the process's standard error to /dev/null while native code that chatters on it runs
/// (the Linux sound libraries print a page of lines when there is no sound card), then restores
/// it. Does nothing on other systems or when the descriptors cannot be swapped.
/// </summary>
internal readonly partial struct QuietStandardError : IDisposable
{
    private const int StandardError = 2;
    private const int WriteOnly = 1;

    private readonly int _saved;

    private QuietStandardError(int saved) => _saved = saved;

    public static QuietStandardError Begin()
    {
        if (!OperatingSystem.IsLinux()) return new QuietStandardError(-1);
        try
        {
            var saved = dup(StandardError);
            if (saved < 0) return new QuietStandardError(-1);
            var sink = open("/dev/null", WriteOnly);
            if (sink < 0 || dup2(sink, StandardError) < 0)
            {
                if (sink >= 0) close(sink);
                close(saved);
                return new QuietStandardError(-1);
            }
            close(sink);
            return new QuietStandardError(saved);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new QuietStandardError(-1);
        }
    }

    public void Dispose()
    {
        if (_saved < 0) return;
        dup2(_saved, StandardError);
        close(_saved);
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup2(int fd, int fd2);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);
}

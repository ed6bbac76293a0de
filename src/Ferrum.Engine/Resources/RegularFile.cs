using System.Runtime.InteropServices;

namespace Ferrum.Engine.Resources;

/// <summary>
/// What stands at a path before the game opens it to read: opening a FIFO blocks until something
/// writes to it, and a folder, a link loop or a file without permission each need their own
/// message, so the kind is found out without ever blocking.
/// </summary>
internal static partial class RegularFile
{
    public enum Reach
    {
        Missing,
        Regular,
        Directory,
        NotRegular,
        LinkLoop,
        NoPermission,
    }

    public static Reach Probe(string path)
    {
        if (Directory.Exists(path)) return Reach.Directory;
        if (!File.Exists(path) && new FileInfo(path).LinkTarget is null) return Reach.Missing;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()) return ProbeUnix(path);
        // elsewhere a path holds a file, a folder or nothing
        return Reach.Regular;
    }

    // Opens without blocking (a FIFO opens at once then) and asks whether the file can be sought
    // in: regular files can, pipes, sockets and terminals cannot.
    private static Reach ProbeUnix(string path)
    {
        var nonBlocking = OperatingSystem.IsLinux() ? LinuxNonBlocking : BsdNonBlocking;
        var descriptor = Open(path, ReadOnly | nonBlocking);
        if (descriptor < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno == NoEntry) return Reach.Missing;
            if (errno == (OperatingSystem.IsLinux() ? LinuxLoop : BsdLoop)) return Reach.LinkLoop;
            if (errno == Access) return Reach.NoPermission;
            // the read that follows reports what else is wrong
            return Reach.Regular;
        }
        try
        {
            return Seek(descriptor, 0, SeekCurrent) < 0 ? Reach.NotRegular : Reach.Regular;
        }
        finally
        {
            _ = Close(descriptor);
        }
    }

    private const int ReadOnly = 0;
    private const int LinuxNonBlocking = 0x800;
    private const int BsdNonBlocking = 0x4;
    private const int SeekCurrent = 1;
    private const int NoEntry = 2;
    private const int Access = 13;
    private const int LinuxLoop = 40;
    private const int BsdLoop = 62;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "lseek", SetLastError = true)]
    private static partial long Seek(int descriptor, long offset, int whence);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int descriptor);
}

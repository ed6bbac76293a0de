namespace Ferrum.Engine.Resources;

/// <summary>
/// Marks a data folder as owned by one running copy of the game, so that a second copy started
/// on the same folder knows to leave the files there alone. The mark is an exclusively opened
/// lock file the system releases when the process ends, however it ends, so a crash never
/// leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>Name of the lock file inside the data folder.</summary>
    public const string FileName = "ferrum-arena.lock";

    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream) => _stream = stream;

    /// <summary>
    /// Takes the folder; null when another process holds it or the lock file cannot be made, and
    /// then <paramref name="error"/> says what kept it from being made (null when another copy holds it).
    /// </summary>
    public static DataFolderLock? TryTake(string directory, out string? error)
    {
        error = null;
        var path = Path.Combine(directory, FileName);
        try
        {
            // FileShare.None is an exclusive advisory lock on Unix and a sharing lock on Windows
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            stream.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            stream.Write(pid);
            stream.Flush();
            return new DataFolderLock(stream);
        }
        catch (UnauthorizedAccessException e)
        {
            error = e.Message;
            return null;
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return null;
        }
        catch (IOException e)
        {
            error = e.Message;
            return null;
        }
    }

    // the lock is taken: EWOULDBLOCK on Unix, a sharing or lock violation on Windows
    private static bool IsHeldElsewhere(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void Dispose() => _stream.Dispose();
}

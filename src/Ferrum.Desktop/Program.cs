using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;

namespace Ferrum.Desktop;

/// <summary>The desktop program: reads the options, then runs the game in a window.</summary>
public static class Program
{
    /// <summary>Exit code of a run refused for its options.</summary>
    public const int WrongOptionsExitCode = 2;

    public static int Main(string[] args)
    {
        // the start-up time is measured from the process's own start
        Ferrum.UI.Panels.PanelMainMenu.SecondsSinceStart = static () => (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds;
        if (!HostOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"Ferrum.Desktop: {error}");
            return WrongOptionsExitCode;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }
        var dataDirectory = options.ResolveDataDirectory(Environment.GetEnvironmentVariable);
        try
        {
            Directory.CreateDirectory(dataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Ferrum.Desktop: cannot create the data folder {dataDirectory}: {e.Message}");
            return 1;
        }
        // one copy of the game owns the data folder; a second one on the same folder reads the
        // preferences but never writes them or the log, so the two cannot overwrite each other
        using var folderLock = DataFolderLock.TryTake(dataDirectory, out var lockError);
        using var log = new FileLogSink(dataDirectory, ownsFolder: folderLock is not null);
        if (folderLock is null)
        {
            if (lockError is null) Log.Info($"Another copy of Ferrum Arena is using the data folder {dataDirectory}; this copy will not save preferences or write the log file");
            else Log.Error($"The data folder {dataDirectory} cannot be locked ({lockError}); this copy will not save preferences or write the log file");
        }
        using var crashes = new Crashes.CrashHandling(dataDirectory, args);
        var crashNotice = crashes.Reporter.AnnounceEarlierCrashes();
        using var host = new DesktopHost(options, dataDirectory, ownsDataFolder: folderLock is not null, crashes.Reporter, crashNotice);
        try
        {
            return host.Run();
        }
        catch (Exception e)
        {
            // the report is written by the crash reporter on this line; then the window closes in order
            Log.Fatal(e, "The game stopped because of an error");
            return 70;
        }
    }
}

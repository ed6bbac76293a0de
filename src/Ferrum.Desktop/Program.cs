namespace Ferrum.Desktop;

/// <summary>The desktop program: reads the options, then runs the game in a window.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (!HostOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"Ferrum.Desktop: {error}");
            return 2;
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
        using var log = new FileLogSink(dataDirectory);
        using var host = new DesktopHost(options, dataDirectory);
        return host.Run();
    }
}

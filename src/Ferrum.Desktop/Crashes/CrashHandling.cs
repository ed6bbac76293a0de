using Ferrum.Engine.Scene;
using Ferrum.Online.CrashReporting;

namespace Ferrum.Desktop.Crashes;

/// <summary>
/// Puts the crash reporter in place for the whole process: it keeps the log's latest lines, and an
/// exception that no code caught, on any thread, leaves a report before the process ends.
/// </summary>
internal sealed class CrashHandling : IDisposable
{
    private readonly UnhandledExceptionEventHandler _onUnhandled;
    private readonly EventHandler<UnobservedTaskExceptionEventArgs> _onUnobserved;

    public CrashHandling(string dataDirectory, IReadOnlyList<string> commandLine)
    {
        Reporter = new CrashReporter(dataDirectory, commandLine, new Data.Bindings.BuildManifest().bundleVersion);
        Reporter.Attach();
        _onUnhandled = OnUnhandledException;
        _onUnobserved = OnUnobservedTaskException;
        AppDomain.CurrentDomain.UnhandledException += _onUnhandled;
        TaskScheduler.UnobservedTaskException += _onUnobserved;
    }

    public CrashReporter Reporter { get; }

    private void OnUnhandledException(object sender, UnhandledExceptionEventArgs e)
    {
        var thread = Environment.CurrentManagedThreadId == 1 ? "the main thread" : $"thread {Thread.CurrentThread.Name ?? Environment.CurrentManagedThreadId.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
        var exception = e.ExceptionObject as Exception;
        var cause = exception is null ? $"an unhandled {e.ExceptionObject?.GetType().Name ?? "error"} on {thread}" : $"an unhandled exception on {thread}";
        Reporter.Report(exception, cause);
    }

    // a task nobody waited for failed: a fault to fix, but the game goes on
    private static void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        Log.Exception(e.Exception, "A background task failed");
        e.SetObserved();
    }

    public void Dispose()
    {
        AppDomain.CurrentDomain.UnhandledException -= _onUnhandled;
        TaskScheduler.UnobservedTaskException -= _onUnobserved;
        Reporter.Dispose();
    }
}

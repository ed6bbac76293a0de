using System.Diagnostics;
using Xunit;

namespace Ferrum.Desktop.Tests;

/// <summary>
/// A virtual screen of its own (an Xvfb server on a free display number) for a test that presses
/// keys: the window tests running beside it open their windows on the shared screen, where each new
/// window takes the keyboard focus, so keys sent there could land in the wrong game.
/// </summary>
internal sealed class PrivateDisplay : IDisposable
{
    private readonly Process _server;

    private PrivateDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The display to put in DISPLAY, such as ":3".</summary>
    public string Name { get; }

    /// <summary>Starts the server and waits until it takes connections.</summary>
    public static PrivateDisplay Start()
    {
        // -displayfd: the server picks a free number itself and prints it once it is ready
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])["-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp"]) start.ArgumentList.Add(a);
        var server = Process.Start(start)!;
        var errors = server.StandardError.ReadToEndAsync();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(60)) || string.IsNullOrWhiteSpace(number.Result))
        {
            Stop(server);
            Assert.Fail($"the private virtual screen did not start: {(errors.IsCompleted ? errors.Result : "no answer within 60 s")}");
        }
        return new PrivateDisplay(server, ":" + number.Result!.Trim());
    }

    private static void Stop(Process server)
    {
        if (!server.HasExited) server.Kill();
        server.WaitForExit(5000);
        server.Dispose();
    }

    public void Dispose() => Stop(_server);
}

using System.Diagnostics;
using Xunit;
using Xunit.Abstractions;

namespace Ferrum.Desktop.Tests;

/// <summary>Runs the desktop program built next to the tests (the test project references it) in a child process.</summary>
internal static class DesktopProcess
{
    /// <summary>Runs it with <paramref name="args"/> in <paramref name="folder"/>; its exit code and everything it printed.</summary>
    public static (int Exit, string Log) Run(string folder, ITestOutputHelper output, TimeSpan limit, Dictionary<string, string> environment, params string[] args)
    {
        using var process = Start(folder, environment, args);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the desktop program did not finish within {limit.TotalSeconds:0} s");
        }
        var log = stdout.Result + stderr.Result;
        output.WriteLine(log);
        return (process.ExitCode, log);
    }

    /// <summary>Starts it with <paramref name="args"/> in <paramref name="folder"/>, its output redirected.</summary>
    public static Process Start(string folder, Dictionary<string, string> environment, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Ferrum.Desktop.dll");
        Assert.True(File.Exists(dll), $"missing {dll}");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment) start.Environment[name] = value;
        return Process.Start(start)!;
    }

    /// <summary>Whether a window can open here; says why not in the test output.</summary>
    public static bool HasDisplay(ITestOutputHelper output)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        output.WriteLine("SKIPPED: no DISPLAY; run the tests under xvfb-run (scripts/test.sh does) to open the window");
        return false;
    }
}

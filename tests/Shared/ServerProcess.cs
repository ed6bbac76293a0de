using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Xunit;

namespace Ferrum.Tests.Shared;

/// <summary>
/// The backend server program started as its own process, as a player runs it, on a loopback port
/// the system picks (read back from the server's "Now listening on" line, so two tests never race
/// for a port). Disposing stops the whole process tree.
/// </summary>
internal sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly TaskCompletionSource<Uri> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServerProcess(Process process) => _process = process;

    /// <summary>Where the server answers.</summary>
    public Uri Address { get; private set; } = null!;

    /// <summary>Everything the server has printed so far (its JSON log lines).</summary>
    public string Output
    {
        get
        {
            lock (_output) return _output.ToString();
        }
    }

    /// <summary>The repository's root, found from this test's build folder (tests/NAME/bin/CONFIGURATION/FRAMEWORK).</summary>
    public static string RepositoryRoot => Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));

    /// <summary>
    /// Starts the server with <paramref name="arguments"/> (its store and seeds; the address is
    /// added here) and waits until it says it is ready to serve.
    /// </summary>
    public static async Task<ServerProcess> StartAsync(IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null)
    {
        var configuration = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
        var program = Path.Combine(RepositoryRoot, "src", "Ferrum.Server", "bin", configuration, "net10.0", "Ferrum.Server.dll");
        Assert.True(File.Exists(program), $"the server program is not built: {program}");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(program);
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add("http://127.0.0.1:0");
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        var server = new ServerProcess(Process.Start(start)!);
        server._process.OutputDataReceived += (_, e) => server.Heard(e.Data);
        server._process.ErrorDataReceived += (_, e) => server.Heard(e.Data);
        server._process.BeginOutputReadLine();
        server._process.BeginErrorReadLine();
        try
        {
            await server.WaitUntilReadyAsync();
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
        return server;
    }

    private void Heard(string? line)
    {
        if (line is null) return;
        lock (_output) _output.AppendLine(line);
        if (ListeningLine().Match(line) is { Success: true } m) _listening.TrySetResult(new Uri(m.Groups[1].Value + "/"));
    }

    private async Task WaitUntilReadyAsync()
    {
        var limit = TimeSpan.FromSeconds(60);
        var exited = _process.WaitForExitAsync();
        var first = await Task.WhenAny(_listening.Task, exited, Task.Delay(limit));
        if (first != _listening.Task) Assert.Fail((_process.HasExited ? "the server stopped: " : "the server did not start listening: ") + Output);
        Address = await _listening.Task;
        using var http = new HttpClient { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(10) };
        var deadline = DateTime.UtcNow + limit;
        // listening comes before the store is open: /ready answers 200 once it is
        while (true)
        {
            using (var answer = await http.GetAsync("ready"))
            {
                if (answer.IsSuccessStatusCode) return;
            }
            if (_process.HasExited || DateTime.UtcNow > deadline) Assert.Fail("the server never became ready: " + Output);
            await Task.Delay(100);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync();
        _process.Dispose();
    }

    [GeneratedRegex("Now listening on: (http://[0-9.:]+)")]
    private static partial Regex ListeningLine();
}

using System.Diagnostics;
using System.Text;
using Xunit;

namespace Ferrum.Desktop.Tests;

/// <summary>
/// Plays a running desktop program with the keyboard, as a person would: finds its window by the
/// process, focuses it and presses keys through the X test extension (xdotool), each held for a
/// moment so it spans a frame; and reads the program's log as it is written, to wait for screens.
/// The program runs on <see cref="PrivateDisplay"/>, where no other test's window can take the focus.
/// </summary>
internal sealed class KeyboardDriver : IDisposable
{
    private readonly Process _process;
    private readonly string _display;
    private readonly StringBuilder _log = new();
    private readonly object _gate = new();
    private string? _window;

    public KeyboardDriver(Process process, string display)
    {
        _process = process;
        _display = display;
        _process.OutputDataReceived += (_, e) => Append(e.Data);
        _process.ErrorDataReceived += (_, e) => Append(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Everything the program printed so far.</summary>
    public string Log
    {
        get
        {
            lock (_gate) return _log.ToString();
        }
    }

    /// <summary>Whether xdotool is installed (the test command installs it).</summary>
    public static bool Available()
    {
        // looked for on the PATH rather than run: running it talks to the display, which a busy
        // shared virtual screen may be slow to answer, and the question is only whether it is there
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (File.Exists(Path.Combine(folder, "xdotool"))) return true;
        }
        return false;
    }

    private void Append(string? line)
    {
        if (line is null) return;
        lock (_gate) _log.AppendLine(line);
    }

    /// <summary>Waits until the log has <paramref name="count"/> lines containing <paramref name="text"/>.</summary>
    public void WaitFor(string text, TimeSpan limit, int count = 1)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (Count(text) >= count) return;
            Assert.False(_process.HasExited, $"the program ended while waiting for \"{text}\"\n{Log}");
            Thread.Sleep(50);
        }
        Assert.Fail($"\"{text}\" did not appear {count} times within {limit.TotalSeconds:0} s\n{Log}");
    }

    public int Count(string text)
    {
        var log = Log;
        var n = 0;
        for (var at = log.IndexOf(text, StringComparison.Ordinal); at >= 0; at = log.IndexOf(text, at + text.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>Taps a key (an X key name: Return, Escape, Down, F12, …), then leaves the game a moment to act on it.</summary>
    public void Press(string key)
    {
        Focus();
        // pressed and let go in one xdotool run, a tap (the game counts a tap shorter than a frame):
        // a key held for a while can, on a loaded machine, stay down past the menus' repeat delay and
        // move the focus twice
        Xdotool("keydown", key, "keyup", key);
        Thread.Sleep(400);
    }

    /// <summary>
    /// With --log-focus: presses <paramref name="key"/> until the focus is on <paramref name="widget"/>,
    /// each time waiting to see the focus move, so a press a busy frame lost is simply made again.
    /// </summary>
    public void FocusOn(string widget, string key, int maxPresses = 16)
    {
        for (var i = 0; i < maxPresses; i++)
        {
            if (LastFocus() == widget) return;
            var before = Count("Focus: ");
            Press(key);
            var clock = Stopwatch.StartNew();
            while (Count("Focus: ") == before && clock.Elapsed < TimeSpan.FromSeconds(3)) Thread.Sleep(50);
        }
        Assert.Fail($"the focus did not reach {widget} with {key} (it is on {LastFocus()})\n{Log}");
    }

    /// <summary>Presses <paramref name="key"/> until the log shows <paramref name="text"/> (a press a busy frame lost is made again).</summary>
    public void PressUntil(string key, string text, int tries = 4)
    {
        var before = Count(text);
        for (var i = 0; i < tries; i++)
        {
            Press(key);
            var clock = Stopwatch.StartNew();
            while (Count(text) == before && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(50);
            if (Count(text) > before) return;
        }
        Assert.Fail($"\"{text}\" did not follow {tries} presses of {key}\n{Log}");
    }

    private string? LastFocus()
    {
        var line = Log.Split('\n').LastOrDefault(l => l.Contains("Focus: ", StringComparison.Ordinal));
        return line?[(line.IndexOf("Focus: ", StringComparison.Ordinal) + "Focus: ".Length)..].Trim();
    }

    /// <summary>Takes a screenshot with F12 and returns where the program saved it.</summary>
    public string Screenshot(string screen)
    {
        var before = Count("Screenshot saved to ");
        Press("F12");
        WaitFor("Screenshot saved to ", TimeSpan.FromSeconds(10), before + 1);
        var line = Log.Split('\n').Last(l => l.Contains("Screenshot saved to ", StringComparison.Ordinal));
        var path = line[(line.IndexOf("Screenshot saved to ", StringComparison.Ordinal) + "Screenshot saved to ".Length)..].Trim();
        Assert.True(File.Exists(path), $"the screenshot of {screen} is not at {path}");
        return path;
    }

    private void Focus()
    {
        if (_window is null)
        {
            var clock = Stopwatch.StartNew();
            while (_window is null && clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                var found = Xdotool("search", "--pid", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "Ferrum Arena").Trim();
                if (found.Length > 0) _window = found.Split('\n')[0].Trim();
                else Thread.Sleep(100);
            }
            Assert.True(_window is not null, $"no window of the program was found\n{Log}");
        }
        Xdotool("windowfocus", "--sync", _window!);
    }

    private string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = _display;
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return output;
    }

    public void Dispose()
    {
        if (_process.HasExited) return;
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit(5000);
    }
}

using Ferrum.Engine.Scene;

namespace Ferrum.Bench;

/// <summary>Options a benchmark takes out of its arguments before reading the rest as pairs.</summary>
internal static class BenchArgs
{
    /// <summary>Whether <paramref name="flag"/> was given; it is removed from <paramref name="args"/>.</summary>
    public static bool TakeFlag(ref string[] args, string flag)
    {
        var at = Array.IndexOf(args, flag);
        if (at < 0) return false;
        args = [.. args[..at], .. args[(at + 1)..]];
        return true;
    }

    /// <summary>The value after <paramref name="option"/>, or null; both are removed from <paramref name="args"/>.</summary>
    public static string? TakeValue(ref string[] args, string option)
    {
        var at = Array.IndexOf(args, option);
        if (at < 0 || at + 1 >= args.Length) return null;
        var value = args[at + 1];
        args = [.. args[..at], .. args[(at + 2)..]];
        return value;
    }
}

/// <summary>Counts the error lines logged while it lives, and echoes the first twenty to standard error.</summary>
internal sealed class ErrorLines : IDisposable
{
    private readonly Action<LogLine> _sink;

    public ErrorLines()
    {
        _sink = line =>
        {
            if (line.Level != LogLevel.Error) return;
            Count++;
            if (Count <= 20) Console.Error.WriteLine("ERROR " + line.Text);
        };
        Log.AddSink(_sink);
    }

    public int Count { get; private set; }

    public void Dispose() => Log.RemoveSink(_sink);
}

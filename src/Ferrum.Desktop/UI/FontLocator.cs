using System.Diagnostics;
using Ferrum.Engine.Scene;

namespace Ferrum.Desktop.UI;

/// <summary>Where the widget texts' regular and bold TrueType files are; either may be null.</summary>
public readonly record struct FontFiles(string? Regular, string? Bold);

/// <summary>
/// Finds a TrueType font on the machine that has the Polish letters the game's texts use (no
/// font ships with the game). On Linux it asks fontconfig (<c>fc-match</c>) for a sans-serif
/// face covering those letters; where fontconfig is missing (Windows, macOS, bare Linux) it tries
/// the usual system font files.
/// </summary>
public static class FontLocator
{
    /// <summary>ą ć ę ł ń ó ś ź ż as fontconfig charset code points.</summary>
    public const string PolishCharset = "105 107 119 142 144 f3 15b 17a 17c";

    private static readonly string[] _regularFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    ];

    private static readonly string[] _boldFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    ];

    private static Task<FontFiles>? _finding;

    /// <summary>Looks on this machine: fontconfig first, then the known font folders (the answer of <see cref="FindInBackground"/> when it ran).</summary>
    public static FontFiles Find() => _finding is { } finding ? finding.GetAwaiter().GetResult() : FindHere();

    /// <summary>
    /// PERF: starts the search on a worker (fontconfig's tools are three processes one after the
    /// other), so the window's first frame takes the answer instead of waiting for them.
    /// </summary>
    public static void FindInBackground() => _finding ??= Task.Run(FindHere);

    private static FontFiles FindHere() => Find(RunFontconfig, File.Exists, WindowsFontFolder());

    /// <summary>
    /// The search with its outside world passed in: <paramref name="fontconfig"/> runs a
    /// fontconfig tool (its name, then its arguments) and gives its output, or null when the tool
    /// is missing or failed.
    /// </summary>
    public static FontFiles Find(Func<string[], string?> fontconfig, Func<string, bool> fileExists, string? windowsFonts)
    {
        // the fonts that have every Polish letter, then the closest sans-serif faces in order;
        // where fontconfig answers, it knows the machine's fonts and its answer stands
        var listing = fontconfig(["fc-list", ":charset=" + PolishCharset, "file"]);
        string? regular, bold;
        if (listing is not null)
        {
            var covering = new HashSet<string>(StringComparer.Ordinal);
            foreach (var line in Lines(listing)) covering.Add(line.TrimEnd(':', ' '));
            regular = BestCovering(fontconfig(["fc-match", "-s", "-f", "%{file}\n", "sans-serif:style=Regular"]), covering, fileExists);
            bold = BestCovering(fontconfig(["fc-match", "-s", "-f", "%{file}\n", "sans-serif:style=Bold"]), covering, fileExists);
        }
        else
        {
            regular = FirstExisting(_regularFiles, windowsFonts, "segoeui.ttf", "arial.ttf", fileExists);
            bold = FirstExisting(_boldFiles, windowsFonts, "segoeuib.ttf", "arialbd.ttf", fileExists);
        }
        // a "bold" answer that is the regular file adds nothing
        if (bold is not null && string.Equals(bold, regular, StringComparison.Ordinal)) bold = null;
        return new FontFiles(regular, bold);
    }

    private static string? BestCovering(string? sorted, HashSet<string> covering, Func<string, bool> fileExists)
    {
        foreach (var line in Lines(sorted))
        {
            if (!covering.Contains(line)) continue;
            var ext = Path.GetExtension(line);
            // Raylib reads TrueType and OpenType outlines; bitmap and Type 1 fonts are of no use
            if (!ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) && !ext.Equals(".otf", StringComparison.OrdinalIgnoreCase)) continue;
            if (fileExists(line)) return line;
        }
        return null;
    }

    private static IEnumerable<string> Lines(string? text)
    {
        if (string.IsNullOrEmpty(text)) yield break;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length > 0) yield return line;
        }
    }

    private static string? FirstExisting(string[] files, string? windowsFonts, string windowsFirst, string windowsSecond, Func<string, bool> fileExists)
    {
        if (windowsFonts is not null)
        {
            foreach (var name in (ReadOnlySpan<string>)[windowsFirst, windowsSecond])
            {
                var p = Path.Combine(windowsFonts, name);
                if (fileExists(p)) return p;
            }
        }
        foreach (var f in files)
        {
            if (fileExists(f)) return f;
        }
        return null;
    }

    private static string? WindowsFontFolder()
    {
        if (!OperatingSystem.IsWindows()) return null;
        var f = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        return string.IsNullOrEmpty(f) ? null : f;
    }

    private static string? RunFontconfig(string[] command)
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var info = new ProcessStartInfo(command[0])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            for (var i = 1; i < command.Length; i++) info.ArgumentList.Add(command[i]);
            using var p = Process.Start(info);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                return null;
            }
            return p.ExitCode == 0 ? output.Result : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Info($"fontconfig is not available ({e.Message})");
            return null;
        }
    }
}

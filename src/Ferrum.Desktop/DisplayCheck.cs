using System.Runtime.InteropServices;

namespace Ferrum.Desktop;

/// <summary>
/// Finds out before the window opens whether there is a display to open it on: the windowing
/// library crashes the process when there is none, so the game asks first and can say how to get
/// one instead.
/// </summary>
internal static class DisplayCheck
{
    public const string Advice = "run the game from a desktop session, or on a machine without a screen under a virtual one: xvfb-run -a dotnet run -c Release --project src/Ferrum.Desktop";

    /// <summary>Why no window can be opened; null when a display is there (or the platform has no such question).</summary>
    public static string? WhyNoDisplay(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            // the window is an X11 one; a Wayland session provides X11 through XWayland and sets DISPLAY
            return string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
                ? "There is no display to open the window on (DISPLAY is not set)"
                : "The Wayland session offers no X11 display (DISPLAY is not set; is XWayland running?)";
        }
        return CanOpenX11(display) ? null : $"The display {display} cannot be reached";
    }

    // asks the X11 client library itself; when the library is missing, the window library will say so
    private static bool CanOpenX11(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var library) && !NativeLibrary.TryLoad("libX11.so", out library)) return true;
        try
        {
            if (!NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(library, "XCloseDisplay", out var close)) return true;
            var name = Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                var connection = OpenDisplay(open, name);
                if (connection == IntPtr.Zero) return false;
                _ = CloseDisplay(close, connection);
                return true;
            }
            finally
            {
                Marshal.FreeCoTaskMem(name);
            }
        }
        finally
        {
            NativeLibrary.Free(library);
        }
    }

    private static unsafe IntPtr OpenDisplay(IntPtr function, IntPtr name) =>
        ((delegate* unmanaged<IntPtr, IntPtr>)function)(name);

    private static unsafe int CloseDisplay(IntPtr function, IntPtr connection) =>
        ((delegate* unmanaged<IntPtr, int>)function)(connection);
}

using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Asks the window system for a display before the graphics library does: on Linux the library only warns when it
/// cannot open one and the process then dies in its first call, so the host must not start it without one.
/// </summary>
internal static partial class DisplayCheck
{
    private const string X11 = "libX11.so.6";

    /// <summary>Why no window can be opened, or null when the display answers (and on systems without X11 displays).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "No display could be opened: DISPLAY is not set.";
        IntPtr display;
        try
        {
            // null: the display DISPLAY names, as the graphics library opens it
            display = XOpenDisplay(IntPtr.Zero);
        }
        catch (DllNotFoundException)
        {
            return $"No display could be opened: the X11 client library ({X11}) is not installed.";
        }
        if (display == IntPtr.Zero) return $"No display could be opened: the display '{name}' does not answer.";
        _ = XCloseDisplay(display);
        return null;
    }

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);
}

using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Asks the window system for a display before the graphics library does: on Linux the library only warns when it
/// cannot open one and the process then dies in its first call, so the host must not start it without one.
/// </summary>
internal static partial class DisplayCheck
{
    private const string X11 = "libX11.so.6";

    /// <summary>
    /// Opens the display and keeps it open until <see cref="Release"/>: an X server with no client left resets itself
    /// (Xvfb under xvfb-run does), and the graphics library's own connection must not arrive in the middle of that.
    /// Zero on systems without X11 displays.
    /// </summary>
    /// <exception cref="WindowUnavailableException">No display can be opened; the message says why.</exception>
    public static IntPtr Hold()
    {
        if (!OperatingSystem.IsLinux()) return IntPtr.Zero;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) throw new WindowUnavailableException("No display could be opened: DISPLAY is not set.");
        IntPtr display;
        try
        {
            // null: the display DISPLAY names, as the graphics library opens it
            display = XOpenDisplay(IntPtr.Zero);
        }
        catch (DllNotFoundException)
        {
            throw new WindowUnavailableException($"No display could be opened: the X11 client library ({X11}) is not installed.");
        }
        if (display == IntPtr.Zero) throw new WindowUnavailableException($"No display could be opened: the display '{name}' does not answer.");
        return display;
    }

    /// <summary>Closes what <see cref="Hold"/> opened, once the window holds a connection of its own.</summary>
    public static void Release(IntPtr display)
    {
        if (display != IntPtr.Zero) _ = XCloseDisplay(display);
    }

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);
}

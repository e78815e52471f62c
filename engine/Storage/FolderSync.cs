using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Storage;

/// <summary>
/// Forces a folder's entries onto the disk, so a file renamed into it survives a power cut. Windows commits the
/// rename itself; elsewhere the folder is opened and flushed through the C library (found by its run-time name, as
/// a machine without C headers has no plain "libc").
/// </summary>
internal static unsafe class FolderSync
{
    private const int READ_ONLY = 0;
    private const int INVALID_ARGUMENT = 22;

    private static readonly nint ms_Library = LoadLibrary();

    public static void Flush(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        if (ms_Library == 0) throw new IOException("the C library could not be loaded to flush the folder to the disk");
        var open = (delegate* unmanaged<byte*, int, int>)NativeLibrary.GetExport(ms_Library, "open");
        var sync = (delegate* unmanaged<int, int>)NativeLibrary.GetExport(ms_Library, "fsync");
        var close = (delegate* unmanaged<int, int>)NativeLibrary.GetExport(ms_Library, "close");
        var path = Encoding.UTF8.GetBytes(folder + "\0");
        int descriptor;
        fixed (byte* name = path) descriptor = open(name, READ_ONLY);
        if (descriptor < 0) throw new IOException($"the folder '{folder}' could not be opened to flush it (error {Marshal.GetLastSystemError()})");
        try
        {
            // some file systems cannot flush a folder and say so; what they hold is then as safe as they make it
            if (sync(descriptor) != 0 && Marshal.GetLastSystemError() is int error && error != INVALID_ARGUMENT)
            {
                throw new IOException($"the folder '{folder}' could not be flushed to the disk (error {error})");
            }
        }
        finally
        {
            close(descriptor);
        }
    }

    private static nint LoadLibrary()
    {
        if (OperatingSystem.IsWindows()) return 0;
        foreach (var name in (string[])["libc.so.6", "libc", "libSystem.dylib"])
        {
            if (NativeLibrary.TryLoad(name, out var library)) return library;
        }
        return 0;
    }
}

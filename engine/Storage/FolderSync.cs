using System.Runtime.InteropServices;

namespace Engine.Storage;

/// <summary>
/// Forces a folder's entries onto the disk, so a file renamed into it survives a power cut. Windows commits the
/// rename itself; elsewhere the folder is opened and flushed through the C library.
/// </summary>
internal static partial class FolderSync
{
    private const int READ_ONLY = 0;
    private const int INVALID_ARGUMENT = 22;

    public static void Flush(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        int descriptor = Open(folder, READ_ONLY);
        if (descriptor < 0) throw new IOException($"the folder '{folder}' could not be opened to flush it ({Marshal.GetLastPInvokeErrorMessage()})");
        try
        {
            // some file systems cannot flush a folder and say so; what they hold is then as safe as they make it
            if (FileSync(descriptor) != 0 && Marshal.GetLastPInvokeError() != INVALID_ARGUMENT)
            {
                throw new IOException($"the folder '{folder}' could not be flushed to the disk ({Marshal.GetLastPInvokeErrorMessage()})");
            }
        }
        finally
        {
            Close(descriptor);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FileSync(int descriptor);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int descriptor);
}

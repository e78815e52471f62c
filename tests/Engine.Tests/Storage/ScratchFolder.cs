using System.Diagnostics;

namespace Engine.Tests.Storage;

/// <summary>
/// A folder for one test that can be made read-only or small. As root (who writes through any file mode) that takes
/// a small file system of its own, mounted where the system permits it; otherwise the folder's mode does it, and a
/// full disk cannot be had. <see cref="Why"/> says what could not be made, for the test's skip message.
/// </summary>
internal sealed class ScratchFolder : IDisposable
{
    private readonly bool m_Mounted;

    public ScratchFolder(int sizeKib = 0)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "prefs-scratch-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        if (!OperatingSystem.IsLinux()) Why = "only on Linux does this test make a folder read-only or small";
        else if (Environment.IsPrivilegedProcess)
        {
            m_Mounted = Mount($"-t tmpfs -o size={Math.Max(sizeKib, 16)}k tmpfs {Path}", out var error);
            if (!m_Mounted) Why = $"mounting a small file system was refused ({error.Trim()})";
        }
        else if (sizeKib > 0) Why = "only root mounts a small file system";
    }

    public string Path { get; }

    /// <summary>Null when the folder can be made read-only (and, when a size was asked, is that small).</summary>
    public string? Why { get; }

    public void MakeReadOnly(bool readOnly)
    {
        if (m_Mounted)
        {
            Assert.True(Mount($"-o remount,{(readOnly ? "ro" : "rw")} {Path}", out var error), error);
            return;
        }
        if (OperatingSystem.IsWindows()) return;
        File.SetUnixFileMode(Path, readOnly
            ? UnixFileMode.UserRead | UnixFileMode.UserExecute
            : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public void Dispose()
    {
        if (m_Mounted) Mount($"-l {Path}", out _, "umount");
        else if (Why == null) MakeReadOnly(false);
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }

    private static bool Mount(string arguments, out string error, string program = "mount")
    {
        error = "";
        try
        {
            var start = new ProcessStartInfo(program, arguments) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            using var process = Process.Start(start)!;
            error = process.StandardError.ReadToEnd();
            if (!process.WaitForExit(10_000)) process.Kill();
            return process.HasExited && process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            error = ex.Message;
            return false;
        }
    }
}

using System.Security.Cryptography;

namespace VelmoLibrary;

public static class HashUtil
{
    /// <summary>The MD5 digest (16 bytes) of an existing file.</summary>
    public static byte[] GetFileMD5(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var hash = MD5.Create();
        return hash.ComputeHash(file);
    }
}

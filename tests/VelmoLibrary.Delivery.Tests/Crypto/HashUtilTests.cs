/*
 * Checks that hashing a file gives the MD5 of its bytes, closes the file afterwards and reports a
 * missing one.
 */
using VelmoLibrary;

namespace VelmoLibrary.Delivery.Tests.Crypto;

public class HashUtilTests
{
    [Fact]
    public void AFileHashesToItsMd5AndIsReleasedAfterwards()
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, "abc");
            Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Convert.ToHexStringLower(HashUtil.GetFileMD5(path)));
            // Opens only if the hashing left no handle, and closes before the finally block
            // deletes the file.
            using var exclusive = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        }
        finally
        {
            File.Delete(path);
        }
        Assert.Throws<FileNotFoundException>(() => HashUtil.GetFileMD5(path));
    }
}

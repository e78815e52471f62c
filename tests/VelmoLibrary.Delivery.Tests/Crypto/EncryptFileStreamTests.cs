/*
 * Checks the file-backed cipher stream on real files in a temporary folder. Each test case gets
 * its own folder, since xUnit builds a new instance per case and disposes it afterwards. Opening a
 * file with FileShare.None serves as the probe for a leftover handle, because it fails while
 * another stream holds the file.
 */
using System.Text;
using VelmoLibrary;

namespace VelmoLibrary.Delivery.Tests.Crypto;

public sealed class EncryptFileStreamTests : IDisposable
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("crypto-tests-").FullName;

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    /// <summary>
    /// Gives the same 16 bytes, 0 to 15, on each call, so writer and reader share a key without
    /// sharing an instance.
    /// </summary>
    private static VolatilePassword Password() => new(Enumerable.Range(0, 16).Select(i => (byte)i).ToArray());

    [Fact]
    public void ItOpensTheFileReadOnlyWhateverItIsAskedAndDeciphersIt()
    {
        var salt = Encoding.UTF8.GetBytes("salt");
        var plain = Encoding.UTF8.GetBytes("a raw file, enciphered by the publisher");
        var path = Path.Combine(m_Folder, "item.bin");
        var cipherText = new MemoryStream();
        // Write enciphers inside the buffer it is given, so it gets a clone; otherwise plain would
        // hold cipher text at the later comparison.
        using (var writer = new EncryptStream(cipherText, Password(), salt) { autoDisposeBaseStream = false })
            writer.Write((byte[])plain.Clone(), 0, plain.Length);
        File.WriteAllBytes(path, cipherText.ToArray());

        // Create and Write would truncate the file if honoured, so the unchanged bytes checked
        // below prove that both were ignored.
        using (var stream = new EncryptFileStream(path, FileMode.Create, FileAccess.Write, Password(), salt))
        {
            Assert.False(stream.CanWrite);
            var read = new byte[plain.Length];
            stream.ReadExactly(read);
            Assert.Equal(plain, read);
        }
        Assert.Equal(cipherText.ToArray(), File.ReadAllBytes(path));
        // Disposed means closed: the file can now be opened exclusively.
        using var exclusive = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
    }

    [Fact]
    public void AMissingFileFailsAtConstructionAndABadArgumentLeavesNoFileOpen()
    {
        Assert.Throws<FileNotFoundException>(() =>
            new EncryptFileStream(Path.Combine(m_Folder, "absent.bin"), FileMode.Open, FileAccess.Read, Password(), [1]));

        var path = Path.Combine(m_Folder, "present.bin");
        File.WriteAllBytes(path, [1, 2, 3]);
        // The file exists but the password is empty, so construction fails on the argument; the
        // exclusive open then shows that no handle was left behind.
        Assert.Throws<ArgumentNullException>(() => new EncryptFileStream(path, FileMode.Open, FileAccess.Read, new VolatilePassword(), [1]));
        using var exclusive = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
    }
}

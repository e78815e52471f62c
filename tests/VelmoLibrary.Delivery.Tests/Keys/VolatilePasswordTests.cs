using System.Text;
using Engine.Tests.Network;
using VelmoLibrary;

namespace VelmoLibrary.Delivery.Tests.Keys;

// Golden texts from python3: hashlib.sha256 and hmac over the key file bytes 00..0f, then the keystream rule.
public class VolatilePasswordTests
{
    private const string GOLDEN_TEXT = "005dcebdf5f923710a04af2b05cf2b80132e1f4cbd5f902d065efa59d3c58b92";

    private static byte[] KeyFile() => Enumerable.Range(0, 16).Select(i => (byte)i).ToArray();

    [Fact]
    public void TheTextDependsOnEveryByteOfTheKeyFileAndNothingElse()
    {
        var keyFile = KeyFile();
        var password = new VolatilePassword(keyFile);
        Assert.Equal(GOLDEN_TEXT, password.DerivePasswordText());
        Assert.Equal(GOLDEN_TEXT, password.DerivePasswordText());

        keyFile[0] ^= 1;
        Assert.Equal(GOLDEN_TEXT, password.DerivePasswordText());
        Assert.NotEqual(GOLDEN_TEXT, new VolatilePassword(keyFile).DerivePasswordText());
    }

    [Fact]
    public void TheTextNeverLeaksThroughToString()
    {
        var password = new VolatilePassword(KeyFile());
        Assert.DoesNotContain(GOLDEN_TEXT, password.ToString());
        Assert.DoesNotContain(GOLDEN_TEXT, $"{password}");
    }

    [Fact]
    public void TheStreamsAreKeyedByTheDerivedText()
    {
        var output = new MemoryStream();
        using (var stream = new EncryptStream(output, new VolatilePassword(KeyFile()), Encoding.ASCII.GetBytes("salt")))
            stream.Write(new byte[16], 0, 16);
        Assert.Equal("d5ce16a8a0b58794498639467d36b1d5", Convert.ToHexStringLower(output.ToArray()));
    }

    [Fact]
    public void APasswordWithoutBytesFailsWhenUsed()
    {
        Assert.Throws<ArgumentNullException>(() => new VolatilePassword().DerivePasswordText());
        Assert.Throws<ArgumentNullException>(() => new EncryptStream(new MemoryStream(), new VolatilePassword(), [1]));
    }

    private static (VolatilePassword? Password, Exception? Error) Create(DeliveryPump pump, string path)
    {
        VolatilePassword? delivered = null;
        Exception? error = null;
        var task = VolatilePassword.Create(path);
        task.then(p => delivered = p).failed(e => error = e);
        pump.Group.AddTask(task, 5);
        pump.StepUntil(() => task.IsDone);
        return (delivered, error is AggregateException a ? a.InnerException : error);
    }

    [Fact]
    public void CreateReadsThePackagedKeyFileNamedByThePathFromAFolderOrAUrl()
    {
        using var pump = new DeliveryPump();
        Directory.CreateDirectory(Path.Combine(pump.Folder, "keys"));
        File.WriteAllBytes(Path.Combine(pump.Folder, "keys", "Content_key.bytes"), KeyFile());
        using var server = new LoopbackServer(r => r.Path == "/pkg/keys/Content_key.bytes"
            ? LoopbackReply.Of(200, KeyFile())
            : LoopbackReply.Of(404, Encoding.UTF8.GetBytes("<html>Not Found</html>")));

        foreach (var folder in new[] { pump.Folder, server.BaseUrl + "/pkg/" })
        {
            using var _ = new ContentFolder(folder);
            var (password, error) = Create(pump, "keys/Content");
            Assert.Null(error);
            Assert.Equal(GOLDEN_TEXT, password!.DerivePasswordText());
        }
    }

    [Fact]
    public void CreateFailsForAMissingOrEmptyKeyFileInsteadOfDeliveringAPasswordOverNoKey()
    {
        using var pump = new DeliveryPump();
        File.WriteAllBytes(Path.Combine(pump.Folder, "Empty_key.bytes"), []);
        using var server = new LoopbackServer(_ => LoopbackReply.Of(404, Encoding.UTF8.GetBytes("<html>Not Found</html>")));

        using (new ContentFolder(pump.Folder))
        {
            var (missing, missingError) = Create(pump, "Missing");
            Assert.Null(missing);
            Assert.Contains("Missing_key.bytes", Assert.IsType<FileNotFoundException>(missingError).Message);

            var (empty, emptyError) = Create(pump, "Empty");
            Assert.Null(empty);
            Assert.Contains("Empty_key.bytes", Assert.IsType<InvalidDataException>(emptyError).Message);
        }
        using (new ContentFolder(server.BaseUrl + "/pkg/"))
        {
            // the server's error page is not a key
            var (notFound, notFoundError) = Create(pump, "Missing");
            Assert.Null(notFound);
            Assert.IsType<FileNotFoundException>(notFoundError);
        }
    }
}

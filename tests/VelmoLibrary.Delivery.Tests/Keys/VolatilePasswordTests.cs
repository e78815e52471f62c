using System.Text;
using Engine;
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

    [Fact]
    public void CreateWrapsTheBytesOfTheReadAndFailsWhenTheReadGaveNone()
    {
        using var pump = new Pump();
        VolatilePassword? delivered = null;
        var ok = VolatilePassword.Create(new PriorityTask<byte[]>(() => KeyFile())).then(p => delivered = p);
        Exception? error = null;
        var missing = VolatilePassword.Create(new PriorityTask<byte[]>(() => (byte[])null!)).failed(e => error = e);
        var group = PriorityTaskManager.GetInstance()!.DefaultTaskGroup;
        group.AddTask(ok, 0);
        group.AddTask(missing, 0);

        Assert.True(pump.StepUntil(() => ok.IsDone && missing.IsDone));
        Assert.Equal(GOLDEN_TEXT, delivered!.DerivePasswordText());
        Assert.IsType<FileNotFoundException>(error is AggregateException a ? a.InnerException : error);
    }
}

using System.Security.Cryptography;
using VelmoLibrary;

namespace VelmoLibrary.Delivery.Tests.Keys;

// The keys were generated with the openssl command line (genpkey, then pkey -pubout); the expected moduli
// are what `openssl rsa -pubin -modulus` printed for them.
public class RSAPublicReaderTests
{
    private static readonly string[] Key2048Lines =
    [
        "-----BEGIN PUBLIC KEY-----",
        "MIIBIjANBgkqhkiG9w0BAQEFAAOCAQ8AMIIBCgKCAQEAm8pgMU0hqTC4L71C+aEB",
        "+FapP3o+M6SslyN1wr7cjj6bDYH2r9jaAuyxi7izSXG4DcwDg8ikfPhb+LWzBNXM",
        "RgBH8QqG6IAFkgxeTJxEh4cYpeHJ4yd3yASahNlj/PotbdbVmCHZAAONQo3Blsfc",
        "CG2pJZp5ctSD2muF7f6hrzNu9q+cofOuLWT9FaPv0TBthVSBB3FJvssaUqgamYP8",
        "BxarQ3b8syWjMdgjfZVc960EOjQ2WlT6qw5Yins5FlHFCAonRR77pMnMLnTUBB7S",
        "CzNunNktpI/2svCEhnVXsH7v2POSQpP/DYp5j5ejaoKHZuqyjCIS/MLHJe15DbJ9",
        "fQIDAQAB",
        "-----END PUBLIC KEY-----",
    ];

    private const string MODULUS_2048 =
        "9bca60314d21a930b82fbd42f9a101f856a93f7a3e33a4ac972375c2bedc8e3e9b0d81f6afd8da02ecb18bb8b34971b80dcc0383c8a47cf85bf8b5b304d5cc460047f10a86e88005920c5e4c9c44878718a5e1c9e32777c8049a84d963fcfa2d6dd6d59821d900038d428dc196c7dc086da9259a7972d483da6b85edfea1af336ef6af9ca1f3ae2d64fd15a3efd1306d855481077149becb1a52a81a9983fc0716ab4376fcb325a331d8237d955cf7ad043a34365a54faab0e588a7b391651c5080a27451efba4c9cc2e74d4041ed20b336e9cd92da48ff6b2f084867557b07eefd8f3924293ff0d8a798f97a36a828766eab28c2212fcc2c725ed790db27d7d";

    // 1024 bits with public exponent 3: its modulus INTEGER has the long-form length 0x81.
    private static readonly string[] Key1024Lines =
    [
        "-----BEGIN PUBLIC KEY-----",
        "MIGdMA0GCSqGSIb3DQEBAQUAA4GLADCBhwKBgQDSA/u3XJPCzuysGkWOCFZYK+3X",
        "vjKKTjuosoZDNNVNktC/V8RHktiGI7K4MEgJdNwD/NiA8ZGw06dGM2iINAPOOrSz",
        "gf+9c9/pmOx8dPK84hadcb9kjzI8yVN8394X4OnXlxoMYp+kWT9Xx/zvP+xhVB34",
        "UJ6+6H42iWTMDp3HrQIBAw==",
        "-----END PUBLIC KEY-----",
    ];

    private const string MODULUS_1024 =
        "d203fbb75c93c2ceecac1a458e0856582bedd7be328a4e3ba8b2864334d54d92d0bf57c44792d88623b2b830480974dc03fcd880f191b0d3a7463368883403ce3ab4b381ffbd73dfe998ec7c74f2bce2169d71bf648f323cc9537cdfde17e0e9d7971a0c629fa4593f57c7fcef3fec61541df8509ebee87e368964cc0e9dc7ad";

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    [InlineData("")]
    public void APemKeyParsesToTheSameParametersWhateverItsLineEnds(string lineEnd)
    {
        var parameters = RSAPublicReader.Parse(string.Join(lineEnd, Key2048Lines) + lineEnd);

        Assert.Equal(257, parameters.Modulus!.Length);
        Assert.Equal(0, parameters.Modulus[0]);
        Assert.Equal(MODULUS_2048, Convert.ToHexStringLower(parameters.Modulus[1..]));
        Assert.Equal(new byte[] { 1, 0, 1 }, parameters.Exponent);
        Assert.Null(parameters.D);
    }

    [Fact]
    public void AOneByteExponentComesBackAsStored()
    {
        var parameters = RSAPublicReader.Parse(string.Join("\n", Key1024Lines));

        Assert.Equal(129, parameters.Modulus!.Length);
        Assert.Equal(MODULUS_1024, Convert.ToHexStringLower(parameters.Modulus[1..]));
        Assert.Equal(new byte[] { 3 }, parameters.Exponent);
    }

    [Fact]
    public void TheDerWalkAgreesWithThePlatformsOwnImport()
    {
        using var rsa = RSA.Create(2048);
        var platform = rsa.ExportParameters(false);

        var parameters = RSAPublicReader.CreateParameter(rsa.ExportSubjectPublicKeyInfo());

        Assert.Equal(platform.Modulus, parameters.Modulus!.SkipWhile(b => b == 0).ToArray());
        Assert.Equal(platform.Exponent, parameters.Exponent);
    }

    public static TheoryData<string, bool, string> Elements => new()
    {
        { "02 03 010001", true, "010001" },
        { "02 03 00ff01", true, "ff01" },
        { "02 03 00ff01", false, "00ff01" },
        { "05 00", true, "" },
        { "04 81 80 " + string.Concat(Enumerable.Repeat("ab", 128)), false, string.Concat(Enumerable.Repeat("ab", 128)) },
        { "04 82 0100 " + string.Concat(Enumerable.Repeat("cd", 256)), true, string.Concat(Enumerable.Repeat("cd", 256)) },
    };

    [Theory]
    [MemberData(nameof(Elements))]
    public void AnElementIsReadWhole(string derHex, bool exceptFirst, string contentHex)
    {
        using var reader = new BinaryReader(new MemoryStream(Convert.FromHexString(derHex.Replace(" ", ""))));

        Assert.Equal(contentHex, Convert.ToHexStringLower(RSAPublicReader.Read(reader, exceptFirst)));
        Assert.Equal(reader.BaseStream.Length, reader.BaseStream.Position);
    }

    [Theory]
    [InlineData("02 85 0000000001 00", typeof(FormatException))]
    [InlineData("02 04 0102", typeof(EndOfStreamException))]
    [InlineData("02 82 01", typeof(EndOfStreamException))]
    [InlineData("02 84 7fffffff 01", typeof(EndOfStreamException))]
    public void MalformedElementsFail(string derHex, Type error)
    {
        using var reader = new BinaryReader(new MemoryStream(Convert.FromHexString(derHex.Replace(" ", ""))));
        Assert.Throws(error, () => RSAPublicReader.Read(reader, false));
    }

    [Fact]
    public void MalformedKeysFail()
    {
        Assert.Throws<FormatException>(() => RSAPublicReader.Parse("-----BEGIN PUBLIC KEY-----\n*not base64*\n-----END PUBLIC KEY-----"));
        var truncated = Convert.FromBase64String(string.Concat(Key2048Lines[1..^1]))[..200];
        Assert.Throws<EndOfStreamException>(() => RSAPublicReader.CreateParameter(truncated));
    }
}

/*
 * Checks how BuildInfo.FromBytes turns the bytes of a JSON file into a record: known keys are
 * read, absent ones stay null, and missing or empty input gives an empty record. Other content
 * must raise one kind of error.
 */
using System.Text;
using VelmoLibrary;

namespace VelmoLibrary.Delivery.Tests.BuildInformation;

public class BuildInfoTests
{
    [Theory]
    [InlineData("{\"bundleVersion\":\"1.2.0\",\"buildTime\":\"2026-12-01 10:00\"}", "1.2.0", "2026-12-01 10:00")]
    [InlineData("{\"buildTime\":\"t\",\"other\":1}", null, "t")]
    [InlineData("{}", null, null)]
    public void TheRecordIsReadFromItsJsonKeys(string json, string? bundleVersion, string? buildTime)
    {
        var info = BuildInfo.FromBytes(Encoding.UTF8.GetBytes(json));

        Assert.Equal(bundleVersion, info.bundleVersion);
        Assert.Equal(buildTime, info.buildTime);
    }

    [Fact]
    public void AByteOrderMarkIsAllowed()
    {
        // The preamble is the three bytes EF BB BF, which a JSON parser may reject unless they are
        // skipped first.
        var bytes = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("{\"bundleVersion\":\"7\"}")).ToArray();
        Assert.Equal("7", BuildInfo.FromBytes(bytes).bundleVersion);
    }

    [Fact]
    public void NoBytesGiveAnEmptyRecord()
    {
        Assert.Null(BuildInfo.FromBytes(null).bundleVersion);
        Assert.Null(BuildInfo.FromBytes([]).buildTime);
        Assert.Equal("build_info.bytes", BuildInfo.BUILD_INFO_FILENAME);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"bundleVersion\":")]
    [InlineData("{\"bundleVersion\":5}")]
    [InlineData("[]")]
    public void AnythingElseIsAClearError(string text)
    {
        // Assert.Throws wants this exact type, so a JsonException from the parser must not escape
        // as it is. The cases are non-JSON text, a cut-off object, a number where a string
        // belongs, and an array as the root.
        var error = Assert.Throws<InvalidDataException>(() => BuildInfo.FromBytes(Encoding.UTF8.GetBytes(text)));
        Assert.Contains("build_info.bytes", error.Message);
    }
}

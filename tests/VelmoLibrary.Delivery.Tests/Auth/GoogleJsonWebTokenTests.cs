/*
 * Covers the path from a service-account key to an access token: base64url coding, the signed JWT,
 * and its exchange at a token endpoint. The JWT tests call the static methods directly, while the
 * exchange tests run TryAuthenticate against a loopback server and step a DeliveryPump until the
 * task is done. The base URL, container password and clock are static state, so AuthSettings must
 * be in place before a token is built and be disposed afterwards. Signatures are checked with the
 * same generated key that fills the PKCS#12 container.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Tests.Network;

namespace VelmoLibrary.Delivery.Tests;

public class GoogleJsonWebTokenTests
{
    private const string EMAIL = "svc@project.test";

    /// <summary>
    /// The inputs give one, two and three bytes in the last group, and the characters that differ
    /// from plain base64. For example, 0xfa splits into 111110 and 10 padded to 100000, which are
    /// 62 and 32, so the text is "-g" where plain base64 has "+g==".
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xfa }, "-g")]
    [InlineData(new byte[] { 0xfa, 0xfb }, "-vs")]
    [InlineData(new byte[] { 0xfa, 0xfb, 0xfc }, "-vv8")]
    [InlineData(new byte[] { 0xff, 0xef, 0xbe, 0x00 }, "_---AA")]
    public void Base64url_has_no_padding_and_decodes_back(byte[] bytes, string text)
    {
        Assert.Equal(text, GoogleJsonWebToken.Base64UrlEncode(bytes));
        Assert.Equal(bytes, GoogleJsonWebToken.Base64UrlDecode(text));
    }

    /// <summary>
    /// Five characters leave one over after a group of four; it carries 6 bits, too few for a byte,
    /// so no padding can complete it.
    /// </summary>
    [Fact]
    public void A_text_of_length_one_modulo_four_cannot_be_decoded()
        => Assert.Equal("Illegal base64url string!", Assert.Throws<FormatException>(() => GoogleJsonWebToken.Base64UrlDecode("abcde")).Message);

    [Fact]
    public void The_assertion_is_an_rs256_jwt_with_the_claims_in_order()
    {
        using var settings = new AuthSettings("https://api.test");
        var (iat, exp) = GoogleJsonWebToken.GetExpiryAndIssueDate();
        // The lifetime asked for is 3300 seconds from the fixed clock: 1,700,000,000 + 3300 =
        // 1,700,003,300.
        Assert.Equal((1_700_000_000, 1_700_003_300), (iat, exp));

        var jwt = GoogleJsonWebToken.GetJwt(EMAIL, ServiceAccountKey.Pkcs12, GoogleJsonWebToken.SCOPE_READONLY);

        var parts = jwt.Split('.');
        Assert.Equal(3, parts.Length);
        Assert.Equal("{\"typ\":\"JWT\",\"alg\":\"RS256\"}", Encoding.UTF8.GetString(GoogleJsonWebToken.Base64UrlDecode(parts[0])));
        // The payload is compared as text, so a change in claim order, spacing or number format
        // fails here even if the JSON means the same. Scope and audience both start with the
        // configured base URL.
        Assert.Equal("{\"iss\":\"svc@project.test\",\"scope\":\"https://api.test/auth/devstorage.read_only\",\"aud\":\"https://api.test/oauth2/v4/token\",\"iat\":1700000000,\"exp\":1700003300}",
            Encoding.UTF8.GetString(GoogleJsonWebToken.Base64UrlDecode(parts[1])));
        Assert.True(Verifies(parts));
    }

    /// <summary>
    /// An RS256 signature covers the two encoded parts joined by a dot, not the decoded JSON, so
    /// they are verified exactly as sent.
    /// </summary>
    private static bool Verifies(string[] parts) => ServiceAccountKey.Key.VerifyData(Encoding.UTF8.GetBytes(parts[0] + "." + parts[1]),
        GoogleJsonWebToken.Base64UrlDecode(parts[2]), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);

    [Theory]
    [InlineData("", "abcdefghij", typeof(InvalidOperationException))]
    [InlineData("http://auth.example", "abcdefghij", typeof(InvalidOperationException))]
    [InlineData("https://api.test", "wrongpassw", typeof(CryptographicException))]
    public void A_missing_or_plain_endpoint_and_a_wrong_password_are_refused(string baseUrl, string password, Type error)
    {
        using var settings = new AuthSettings(baseUrl);
        // Replaces the good password that AuthSettings has just set; its Dispose clears the value
        // again.
        GoogleJsonWebToken.ContainerPassword = password;
        // IsAssignableFrom also accepts derived exception types, which an exact type check would
        // reject.
        Assert.IsAssignableFrom(error, Record.Exception(() => GoogleJsonWebToken.GetJwt(EMAIL, ServiceAccountKey.Pkcs12, "scope")));
    }

    /// <summary>The token endpoint: checks the grant and the assertion's signature, audience and lifetime.</summary>
    private static LoopbackReply Endpoint(LoopbackRequest request, string endpoint)
    {
        // Splitting a pair on '=' gives exactly a name and a value because the base64url assertion
        // has no padding; names and values are unescaped after the split, so escaped separators
        // cannot break it.
        var form = Encoding.ASCII.GetString(request.Body).Split('&')
            .Select(p => p.Split('=')).ToDictionary(p => Uri.UnescapeDataString(p[0]), p => Uri.UnescapeDataString(p[1]));
        var parts = form["assertion"].Split('.');
        using var claims = JsonDocument.Parse(GoogleJsonWebToken.Base64UrlDecode(parts[1]));
        bool valid = request.Path == "/oauth2/v4/token"
            && request.Header("Content-Type") == "application/x-www-form-urlencoded"
            && form["grant_type"] == "urn:ietf:params:oauth:grant-type:jwt-bearer"
            && claims.RootElement.GetProperty("aud").GetString() == endpoint
            && claims.RootElement.GetProperty("exp").GetInt32() - claims.RootElement.GetProperty("iat").GetInt32() == 3300
            && Verifies(parts);
        return valid
            ? LoopbackReply.Of(200, Encoding.UTF8.GetBytes("{\"access_token\":\"tok-1\",\"expires_in\":3600,\"token_type\":\"Bearer\"}"))
            : LoopbackReply.Of(400, Encoding.UTF8.GetBytes("{\"error\":\"invalid_grant\"}"));
    }

    [Fact]
    public void A_verified_assertion_is_exchanged_for_a_token()
    {
        using var pump = new DeliveryPump();
        LoopbackServer? server = null;
        // The handler needs the server's own address, which is known after construction, so it
        // captures the variable and reads it when a request arrives. The variable is therefore
        // declared first and handed to a using separately.
        server = new LoopbackServer(r => Endpoint(r, server!.BaseUrl + "/oauth2/v4/token"));
        using var _ = server;
        using var settings = new AuthSettings(server.BaseUrl);

        var task = GoogleJsonWebToken.TryAuthenticate(EMAIL, ServiceAccountKey.Pkcs12, GoogleJsonWebToken.SCOPE_READONLY);
        GoogleAuthResult? result = null;
        // The callback is attached before any frame is stepped, so the result is caught whenever
        // the task completes.
        task.then(r => result = r);
        pump.StepUntil(() => task.IsDone);

        Assert.True(task.IsSucess);
        Assert.NotNull(result);
        Assert.Equal((true, "tok-1", 3600, settings.Now), (result.OK, result.AccessToken, result.ExpiresIn, result.AuthedTime));
        Assert.False(result.IsExpired());
    }

    [Theory]
    [InlineData(400, "{\"error\":\"invalid_grant\"}")]
    [InlineData(200, "<html>not json</html>")]
    [InlineData(200, "{\"access_token\":\"tok\",\"expires_in\":0}")]
    [InlineData(200, "{\"expires_in\":3600}")]
    public void A_refused_or_unusable_answer_gives_no_token_without_failing_the_task(int status, string body)
    {
        using var pump = new DeliveryPump();
        using var server = new LoopbackServer(_ => LoopbackReply.Of(status, Encoding.UTF8.GetBytes(body)));
        using var settings = new AuthSettings(server.BaseUrl);

        // Run fails the test if the task reports an error, so reaching the next assertion shows
        // that a refusal, bad JSON, a zero lifetime or a missing token still ends as a normal
        // result.
        var result = pump.Run(GoogleJsonWebToken.TryAuthenticate(EMAIL, ServiceAccountKey.Pkcs12, "scope"));

        Assert.Equal((false, ""), (result.OK, result.AccessToken));
    }

    [Fact]
    public void A_key_file_that_is_not_a_container_fails_the_task()
    {
        using var pump = new DeliveryPump();
        using var settings = new AuthSettings("https://api.test");
        var task = GoogleJsonWebToken.TryAuthenticate(EMAIL, Encoding.ASCII.GetBytes("not a key file"), "scope");
        // Steps the pump directly because Run would treat the expected failure as a test failure.
        pump.StepUntil(() => task.IsDone);
        Assert.True(task.IsFailed);
    }
}

/*
 * Checks the token record's defaults, its expiry rule and its text form. AuthSettings replaces the
 * shared clock, so a test ages a token by moving settings.Now.
 */
namespace VelmoLibrary.Delivery.Tests;

public class GoogleAuthResultTests
{
    [Fact]
    public void A_new_record_is_expired()
    {
        using var settings = new AuthSettings("https://api.test");
        var record = new GoogleAuthResult();
        // With an issue time and lifetime of zero, the record ends long before the clock's
        // 1,700,000,000, so it needs no special case to count as expired.
        Assert.Equal((false, "", 0, 0L), (record.OK, record.AccessToken, record.ExpiresIn, record.AuthedTime));
        Assert.True(record.IsExpired());
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(3299, false)]
    [InlineData(3300, true)]
    [InlineData(4000, true)]
    public void A_token_counts_as_expired_five_minutes_before_its_end(long elapsed, bool expired)
    {
        using var settings = new AuthSettings("https://api.test");
        var record = new GoogleAuthResult();
        record.Update(new GoogleAuthResult { OK = true, AccessToken = "t", ExpiresIn = 3600, AuthedTime = settings.Now });
        // For 3600 seconds the limit is 3600 - 300 = 3300: at 3299 the token is still usable, at
        // 3300 it is not.
        settings.Now += elapsed;
        Assert.Equal(expired, record.IsExpired());
        Assert.Equal((true, "t"), (record.OK, record.AccessToken));
    }

    [Fact]
    public void Credentials_stay_out_of_their_text_forms()
    {
        var basic = new BasicAuthSetting("user", "s3cret-pass").ToString();
        var token = new GoogleAuthResult { AccessToken = "ya-token-value" }.ToString();
        Assert.DoesNotContain("s3cret-pass", basic);
        Assert.DoesNotContain("ya-token-value", token);
    }
}

using System.Diagnostics;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;

namespace VelmoLibrary;

/// <summary>
/// Obtains a bearer token for a service account: a JWT assertion signed with RS256 by the account's key
/// (from its PKCS#12 file) exchanged at the provider's token endpoint with the JWT-bearer grant.
/// The provider's address and the container password are settings the application supplies with the key file.
/// </summary>
public class GoogleJsonWebToken
{
    public const string TOKEN_PATH = "/oauth2/v4/token";
    public const string SCOPE_PATH = "/auth/devstorage.read_only";
    public const string GRANT_TYPE = "urn:ietf:params:oauth:grant-type:jwt-bearer";

    private const int ISSUE_LIFETIME_S = 3300;
    private const long REQUEST_TIMEOUT_MS = 61000;

    private static readonly JsonSerializerOptions ms_Json = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Setting: scheme and host of the provider's API, such as "https://api.example".</summary>
    public static string ApiBaseUrl { get; set; } = "";

    /// <summary>Setting: the password of the PKCS#12 container; never logged.</summary>
    [Secret] public static string? ContainerPassword { get; set; }

    /// <summary>The provider's read-only cloud-storage scope.</summary>
    public static string SCOPE_READONLY => ApiBaseUrl + SCOPE_PATH;

    /// <summary>The POST target of the token request, also the assertion's audience.</summary>
    public static string TokenEndpoint => ApiBaseUrl + TOKEN_PATH;

    public class HEADER
    {
        public string typ = "";
        public string alg = "";
    }

    public class CLAIM
    {
        public string iss = "";
        public string scope = "";
        public string aud = "";
        public int iat;
        public int exp;
    }

    public class GoogleSucessed
    {
        [Secret] public string? access_token;
        public int expires_in;
        public string? token_type;
    }

    public static PriorityTask<GoogleAuthResult> TryAuthenticate(string clientIdEMail, byte[] keyData, string scope)
    {
        var manager = PriorityTaskManager.GetInstance() ?? throw new InvalidOperationException("PriorityTaskManager does not exist.");
        // The key travels boxed: captured or kept by an iterator as it is, it would sit in unmarked fields.
        var key = new SecretBox<byte[]>(keyData);
        return manager.DefaultTaskGroup.AddTask(() => TokenRequest(clientIdEMail, key, scope), -1);
    }

    public static IEnumerator<GoogleAuthResult> TokenRequest(string clientIdEMail, byte[] keyData, string scope)
        => TokenRequest(clientIdEMail, new SecretBox<byte[]>(keyData), scope);

    private static IEnumerator<GoogleAuthResult> TokenRequest(string clientIdEMail, SecretBox<byte[]> key, string scope)
    {
        // The signed assertion stands for the key until it expires: handed on without a local, which the
        // iterator would keep in a field of its own.
        using var request = GetAccessTokenRequest(GetJwt(clientIdEMail, key.Value, scope));
        request.Send();
        var stopWatch = Stopwatch.StartNew();
        bool timedOut = false;
        while (!request.IsDone)
        {
            if (stopWatch.ElapsedMilliseconds >= REQUEST_TIMEOUT_MS)
            {
                request.Abort();
                timedOut = true;
                break;
            }
            yield return null!;
        }

        var result = new GoogleAuthResult();
        if (!timedOut && !request.IsNetworkError && !request.IsHttpError)
        {
            var answer = ParseAnswer(request.Text);
            // Read from the answer, not kept in a local: the iterator would hold it in a field of its own.
            if (answer is { access_token: not null, expires_in: not 0 })
            {
                result.AccessToken = answer.access_token;
                result.OK = true;
                result.ExpiresIn = answer.expires_in;
                result.AuthedTime = UnixClock.Now();
            }
        }
        yield return result;
    }

    // An answer that is not the expected JSON is a refusal like any other, not a crash of the task.
    private static GoogleSucessed? ParseAnswer(string text)
    {
        try
        {
            return JsonSerializer.Deserialize<GoogleSucessed>(text, ms_Json);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static string GetJwt(string clientIdEMail, byte[] keyData, string scope)
    {
        ArgumentNullException.ThrowIfNull(keyData);
        var endpoint = CheckedEndpoint();
        var password = ContainerPassword ?? throw new InvalidOperationException("The key container password is not configured.");
        using var certificate = X509CertificateLoader.LoadPkcs12(keyData, password, X509KeyStorageFlags.EphemeralKeySet);
        using var key = certificate.GetRSAPrivateKey() ?? throw new CryptographicException("The key file holds no RSA private key.");

        var header = Base64UrlEncode(JsonSerializer.SerializeToUtf8Bytes(new HEADER { typ = "JWT", alg = "RS256" }, ms_Json));
        var (iat, exp) = GetExpiryAndIssueDate();
        var claim = new CLAIM { iss = clientIdEMail, scope = scope, aud = endpoint, iat = iat, exp = exp };
        var claims = Base64UrlEncode(JsonSerializer.SerializeToUtf8Bytes(claim, ms_Json));
        var input = header + "." + claims;
        var signature = key.SignData(Encoding.UTF8.GetBytes(input), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        return input + "." + Base64UrlEncode(signature);
    }

    public static (int iat, int exp) GetExpiryAndIssueDate()
    {
        int iat = (int)UnixClock.Now();
        return (iat, iat + ISSUE_LIFETIME_S);
    }

    public static string Base64UrlEncode(byte[] bytes)
    {
        var text = Convert.ToBase64String(bytes);
        int pad = text.IndexOf('=');
        if (pad >= 0) text = text[..pad];
        return text.Replace('+', '-').Replace('/', '_');
    }

    public static byte[] Base64UrlDecode(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var s = text.Replace('-', '+').Replace('_', '/');
        switch (s.Length % 4)
        {
            case 2: s += "=="; break;
            case 3: s += "="; break;
            case 1: throw new FormatException("Illegal base64url string!");
        }
        return Convert.FromBase64String(s);
    }

    public static WebRequest GetAccessTokenRequest(string jwt)
    {
        var form = new WebForm();
        form.AddField("grant_type", GRANT_TYPE);
        form.AddField("assertion", jwt);
        form.Headers["Content-Type"] = "application/x-www-form-urlencoded";
        return WebRequest.Post(CheckedEndpoint(), form);
    }

    // The assertion is as good as the key for its lifetime, so it only travels encrypted (or stays on this machine).
    private static string CheckedEndpoint()
    {
        var endpoint = TokenEndpoint;
        if (string.IsNullOrEmpty(ApiBaseUrl)) throw new InvalidOperationException("The token endpoint is not configured.");
        if (!CredentialTransport.CanCarrySecrets(endpoint))
            throw new InvalidOperationException("The token endpoint must use https.");
        return endpoint;
    }
}

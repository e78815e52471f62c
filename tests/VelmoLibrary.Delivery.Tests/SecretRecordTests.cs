using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;

namespace VelmoLibrary.Delivery.Tests;

/// <summary>Credentials and key material of this library never show in an object dump.</summary>
public class SecretRecordTests
{
    private const string PASSWORD = "pa55-word";
    private const string TOKEN = "ya29.token-text";

    private sealed class Holder
    {
        public object? record;
        public List<object> records = new();
    }

    public static TheoryData<string> RecordNames => new(Records.Keys);

    // Each record as a caller holds one, with a secret whose text must not appear in the dump.
    private static readonly Dictionary<string, Func<(object Record, string Secret)>> Records = new()
    {
        ["basic-auth setting"] = () => (new BasicAuthSetting("ana", PASSWORD), PASSWORD),
        ["token record"] = () => (new GoogleAuthResult { OK = true, AccessToken = TOKEN, ExpiresIn = 3600 }, TOKEN),
        ["token response"] = () => (new GoogleJsonWebToken.GoogleSucessed { access_token = TOKEN, expires_in = 3600 }, TOKEN),
        ["key-file password"] = () => (new VolatilePassword(Encoding.UTF8.GetBytes("key-file-base")), "(Byte):107"),
        ["master-data hash file"] = () => (new HashFile { CP = "wrapped-" + PASSWORD, H = "abc", DecryptedCP = [201, 202] }, PASSWORD),
        ["master-data catalog"] = () => (new MasterDataManifestFile { K1 = "k1-" + PASSWORD, K2 = "k2", K3 = "k3", Files = [] }, PASSWORD),
        ["cipher stream"] = () => (DecipheringStream(), "(class:Aes)"),
    };

    private static EncryptStream DecipheringStream()
    {
        var stream = new EncryptStream(new MemoryStream(new byte[64]), PASSWORD, [1, 2, 3, 4, 5, 6, 7, 8]);
        stream.ReadExactly(new byte[32]); // builds the keystream
        return stream;
    }

    [Theory]
    [MemberData(nameof(RecordNames))]
    public void A_dump_of_a_credential_record_shows_its_secret_redacted_alone_nested_and_in_a_list(string name)
    {
        var (record, secret) = Records[name]();
        var holder = new Holder { record = Records[name]().Record, records = { Records[name]().Record, Records[name]().Record } };

        foreach (var dump in new[] { ObjectDumper.VarDump(record, 4), ObjectDumper.VarDump(holder, 6) })
        {
            Assert.DoesNotContain(secret, dump);
            Assert.Contains(":(secret)", dump);
        }
        Assert.DoesNotContain("(Byte):201", ObjectDumper.VarDump(holder, 6));
    }

    // Every field of the library that holds a password, a token or key material, by where it is declared.
    [Theory]
    [InlineData(typeof(BasicAuthSetting), "Password")]
    [InlineData(typeof(GoogleAuthResult), "AccessToken")]
    [InlineData(typeof(GoogleJsonWebToken.GoogleSucessed), "access_token")]
    [InlineData(typeof(VolatilePassword), "m_Base")]
    [InlineData(typeof(HashFile), "CP")]
    [InlineData(typeof(HashFile), "DecryptedCP")]
    [InlineData(typeof(MasterDataManifestFile), "K1")]
    [InlineData(typeof(MasterDataManifestFile), "K2")]
    [InlineData(typeof(MasterDataManifestFile), "K3")]
    [InlineData(typeof(MasterDataSystem), "m_CurrentCatalogPassword")]
    [InlineData(typeof(MasterDataSystem), "m_MasterDataPassword")]
    [InlineData(typeof(EncryptStream), "aes")]
    [InlineData(typeof(EncryptStream), "m_Keystream")]
    public void Every_field_holding_a_secret_is_marked_where_it_is_declared(Type type, string field)
    {
        var info = type.GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        Assert.NotNull(info);
        Assert.True(info!.IsDefined(typeof(SecretAttribute)), $"{type.Name}.{field} is not marked secret");
    }

    // Names that say a member holds a password, a token or key material. Compiler-made members (captured
    // variables of lambdas, locals and arguments of iterators and async methods) carry the variable's name.
    private static readonly Regex SecretName = new(
        @"pass(word|wd|phrase)?($|[^a-z])|password(?!_?path)|secret|token(?!_?(type|path|endpoint))|credential|jwt|assertion"
        + @"|(private|data|api|access|cipher|aes|signing)_?key|key_?(data|material|bytes)",
        RegexOptions.IgnoreCase);

    // A bare "key" names key material only when it holds bytes; elsewhere it is a lookup key.
    private static readonly Regex KeyName = new(@"(^|[^a-z])key$", RegexOptions.IgnoreCase);

    // Types whose values cannot be a secret whatever the member is called. A type of these assemblies keeps
    // its own secrets in marked members (checked below), so a member holding one is not itself a secret.
    private static bool CanHoldSecret(Type type)
    {
        if (type.IsByRef) type = type.GetElementType()!;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Nullable<>)) type = type.GetGenericArguments()[0];
        if (type.IsPrimitive && type != typeof(char)) return false;
        if (type.IsEnum || Assemblies.Contains(type.Assembly)) return false;
        return type != typeof(CancellationToken) && type != typeof(CancellationTokenSource)
            && !typeof(Delegate).IsAssignableFrom(type) && !typeof(System.Threading.Tasks.Task).IsAssignableFrom(type)
            && !typeof(Type).IsAssignableFrom(type);
    }

    private static bool LooksSecret(string name, Type type)
        => CanHoldSecret(type) && (SecretName.IsMatch(name) || (KeyName.IsMatch(name) && (type == typeof(byte[]) || type == typeof(char[]))));

    private static readonly Assembly[] Assemblies =
    [
        typeof(SecretAttribute).Assembly, typeof(PriorityTaskBase).Assembly, typeof(ResumableDownloader).Assembly,
        typeof(ObjectDumper).Assembly, typeof(AudioBank).Assembly, typeof(Game.GameBootstrap).Assembly,
    ];

    /// <summary>The identifier a member was named after: a compiler-made member's variable name, or the name itself.</summary>
    private static string VariableName(string name)
    {
        var match = Regex.Match(name, @"^<>\d+__(?<v>.+)$|^<(?<v>[^>]+)>");
        return match.Success ? match.Groups["v"].Value : name;
    }

    [Fact]
    public void Every_member_of_every_framework_and_game_type_that_holds_a_secret_is_marked()
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var unmarked = new List<string>();
        foreach (var type in Assemblies.SelectMany(a => a.GetTypes()))
        {
            foreach (var field in type.GetFields(all))
            {
                if (field.IsLiteral || !LooksSecret(VariableName(field.Name), field.FieldType)) continue;
                if (field.IsDefined(typeof(SecretAttribute))) continue;
                if (BackingProperty(type, field)?.IsDefined(typeof(SecretAttribute)) == true) continue;
                unmarked.Add($"{type.FullName}.{field.Name}");
            }
            foreach (var property in type.GetProperties(all))
                if (LooksSecret(property.Name, property.PropertyType) && !property.IsDefined(typeof(SecretAttribute)))
                    unmarked.Add($"{type.FullName}.{property.Name}");
        }
        Assert.True(unmarked.Count == 0, "Unmarked secrets:\n" + string.Join("\n", unmarked));
    }

    private static PropertyInfo? BackingProperty(Type type, FieldInfo field)
    {
        var match = Regex.Match(field.Name, @"^<(?<p>[^>]+)>k__BackingField$");
        return match.Success ? type.GetProperty(match.Groups["p"].Value, BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic) : null;
    }
}

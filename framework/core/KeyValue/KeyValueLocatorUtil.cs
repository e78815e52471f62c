/*
 * Converts typed values to and from the byte arrays held by an IKeyValueLocator. Text keys become
 * UTF-8 through Key; typed reads then go through Stored, which rejects a null value, and the
 * fixed-size ones also through Prefix, which rejects a short one. Reads without a default leave a
 * missing key to the store, while those with one ask HasKey first. Writes hand back the store's
 * own result. The bytes carry no type tag, so a key must be read as the type it was written with.
 */
using System.Buffers.Binary;
using System.Text.Json;

namespace VelmoLibrary;

/// <summary>
/// Typed values in a byte store under text keys: keys as UTF-8; bool 1 byte; int and float 4 bytes
/// little-endian; text as UTF-8; enumerations 8 bytes unsigned little-endian; other objects as JSON of their
/// public and marked fields in UTF-8 (<see cref="StoredJson"/>).
/// </summary>
public static class KeyValueLocatorUtil
{
    /// <summary>
    /// One instance serves GetAny and PutAny, so both directions agree on member names and reuse
    /// the serializer's cached type metadata.
    /// </summary>
    private static readonly JsonSerializerOptions ms_JsonOptions = StoredJson.Options;

    private static byte[] Key(string key) => BinaryUtil.ToUTF8(key);

    public static bool HasKey(IKeyValueLocator locator, string key) => locator.HasKey(Key(key));

    /// <summary>
    /// Returns the store's result unchecked, so a null passes through here, unlike in the typed
    /// reads.
    /// </summary>
    public static byte[] Get(IKeyValueLocator locator, string key) => locator.Get(Key(key));

    // ---- reads --------------------------------------------------------------------------------------

    public static string GetString(IKeyValueLocator locator, string key) => BinaryUtil.StringifyUTF8(Stored(locator, key));

    /// <summary>
    /// The default covers a missing key only; a stored null still throws. The test and the read are
    /// two store calls, so an entry removed between them reaches the read as missing.
    /// </summary>
    public static string GetString(IKeyValueLocator locator, string key, string defaultValue)
        => HasKey(locator, key) ? GetString(locator, key) : defaultValue;

    /// <summary>
    /// Any nonzero first byte is true; an empty value throws in Prefix.
    /// </summary>
    public static bool GetBool(IKeyValueLocator locator, string key) => Prefix(Stored(locator, key), 1)[0] != 0;

    public static bool GetBool(IKeyValueLocator locator, string key, bool defaultValue)
        => HasKey(locator, key) ? GetBool(locator, key) : defaultValue;

    /// <summary>
    /// The lowest byte comes first: 01 02 00 00 reads as 513.
    /// </summary>
    public static int GetInt(IKeyValueLocator locator, string key)
        => BinaryPrimitives.ReadInt32LittleEndian(Prefix(Stored(locator, key), 4));

    public static int GetInt(IKeyValueLocator locator, string key, int defaultValue)
        => HasKey(locator, key) ? GetInt(locator, key) : defaultValue;

    public static float GetFloat(IKeyValueLocator locator, string key)
        => BinaryPrimitives.ReadSingleLittleEndian(Prefix(Stored(locator, key), 4));

    /// <summary>The default is an integer, returned as a float.</summary>
    public static float GetFloat(IKeyValueLocator locator, string key, int defaultValue)
        => HasKey(locator, key) ? GetFloat(locator, key) : defaultValue;

    public static U GetEnum<U>(IKeyValueLocator locator, string key) where U : struct, Enum
    {
        // Needs all 8 bytes, so an entry written by the int overload throws here instead of being
        // widened.
        ulong raw = BinaryPrimitives.ReadUInt64LittleEndian(Prefix(Stored(locator, key), 8));
        // Checked: a value the underlying type cannot hold is an overflow error, not a wrapped value.
        var underlying = Convert.ChangeType(raw, Enum.GetUnderlyingType(typeof(U)), System.Globalization.CultureInfo.InvariantCulture);
        // ToObject accepts numbers that no member of U names, so callers may receive an undefined
        // value.
        return (U)Enum.ToObject(typeof(U), underlying!);
    }

    public static U GetEnum<U>(IKeyValueLocator locator, string key, U defaultValue) where U : struct, Enum
        => HasKey(locator, key) ? GetEnum<U>(locator, key) : defaultValue;

    public static U GetAny<U>(IKeyValueLocator locator, string key)
    {
        var text = GetString(locator, key);
        // JSON null yields null when U is a reference type; the ! only silences the compiler.
        // Malformed text throws a JsonException.
        return JsonSerializer.Deserialize<U>(text, ms_JsonOptions)!;
    }

    public static U GetAny<U>(IKeyValueLocator locator, string key, U defaultValue)
        => HasKey(locator, key) ? GetAny<U>(locator, key) : defaultValue;

    // ---- writes -------------------------------------------------------------------------------------

    public static bool Put(IKeyValueLocator locator, string key, byte[] value) => locator.Put(Key(key), value);

    public static bool Put(IKeyValueLocator locator, string key, bool value) => locator.Put(Key(key), [value ? (byte)1 : (byte)0]);

    public static bool Put(IKeyValueLocator locator, string key, int value)
    {
        // A new array for each write, because DictionaryLocator keeps the value array it is given;
        // a shared buffer would change entries already stored.
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        return locator.Put(Key(key), bytes);
    }

    public static bool Put(IKeyValueLocator locator, string key, float value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(bytes, value);
        return locator.Put(Key(key), bytes);
    }

    public static bool Put(IKeyValueLocator locator, string key, string value)
    {
        var keyBytes = Key(key);
        return locator.Put(keyBytes, BinaryUtil.ToUTF8(value));
    }

    /// <summary>Stores the enumeration's value as 8 bytes; a negative value is an overflow error and writes nothing.</summary>
    public static bool Put<U>(IKeyValueLocator locator, string key, U value) where U : struct, Enum
    {
        var keyBytes = Key(key);
        var underlying = Convert.ChangeType(value, Enum.GetUnderlyingType(typeof(U)), System.Globalization.CultureInfo.InvariantCulture);
        // Converting to unsigned is what rejects negatives: -1 throws here, before the store is
        // touched, while 3 becomes 03 followed by seven zero bytes.
        ulong raw = Convert.ToUInt64(underlying, System.Globalization.CultureInfo.InvariantCulture);
        var bytes = new byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(bytes, raw);
        return locator.Put(keyBytes, bytes);
    }

    public static bool PutAny<U>(IKeyValueLocator locator, string key, U value)
    {
        var keyBytes = Key(key);
        return locator.Put(keyBytes, BinaryUtil.ToUTF8(JsonSerializer.Serialize(value, ms_JsonOptions)));
    }

    /// <summary>
    /// An empty array passes, so with a store that reads missing keys as empty, the fixed-size
    /// reads fail in Prefix instead.
    /// </summary>
    private static byte[] Stored(IKeyValueLocator locator, string key)
        => locator.Get(Key(key)) ?? throw new ArgumentNullException(nameof(key), $"The value stored under '{key}' is null.");

    /// <summary>
    /// Returns the whole array, not a cut copy; callers decode just the leading bytes, so a longer
    /// value is accepted.
    /// </summary>
    private static byte[] Prefix(byte[] value, int length)
        => value.Length >= length ? value : throw new ArgumentException($"A stored value of {value.Length} bytes is too short; {length} are needed.");
}

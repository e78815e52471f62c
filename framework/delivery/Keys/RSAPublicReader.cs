using System.Security.Cryptography;

namespace VelmoLibrary;

/// <summary>Reads the modulus and public exponent out of an RSA SubjectPublicKeyInfo, as PEM text or DER bytes.</summary>
public static class RSAPublicReader
{
    private const string PEM_HEADER = "-----BEGIN PUBLIC KEY-----";
    private const string PEM_FOOTER = "-----END PUBLIC KEY-----";
    private const int MAX_LENGTH_BYTES = 4;

    public static RSAParameters Parse(string pem)
    {
        ArgumentNullException.ThrowIfNull(pem);
        string body = pem.Replace(PEM_HEADER, "").Replace(PEM_FOOTER, "").Replace("\r\n", "").Replace("\n", "");
        return CreateParameter(Convert.FromBase64String(body));
    }

    /// <summary>
    /// Walks SEQUENCE { AlgorithmIdentifier, BIT STRING { SEQUENCE { INTEGER modulus, INTEGER exponent } } }.
    /// The modulus keeps its leading zero sign byte; the exponent drops it.
    /// </summary>
    public static RSAParameters CreateParameter(byte[] der)
    {
        ArgumentNullException.ThrowIfNull(der);
        byte[] spki = ReadOnly(der, r => Read(r, true));
        byte[] bitString = ReadOnly(spki, r =>
        {
            Read(r, true);
            return Read(r, true);
        });
        byte[] rsaKey = ReadOnly(bitString, r => Read(r, true));
        return ReadOnly(rsaKey, r =>
        {
            byte[] modulus = Read(r, false);
            byte[] exponent = Read(r, true);
            return new RSAParameters { Modulus = modulus, Exponent = exponent };
        });
    }

    /// <summary>Reads one DER element (tag ignored) and returns its content; with <paramref name="ExceptFirst"/> a leading zero byte is dropped.</summary>
    public static byte[] Read(BinaryReader reader, bool ExceptFirst)
    {
        ArgumentNullException.ThrowIfNull(reader);
        reader.ReadByte();
        int lengthByte = reader.ReadByte();
        long length = lengthByte;
        if ((lengthByte & 0x80) != 0)
        {
            int lengthBytes = lengthByte & 0x7F;
            if (lengthBytes > MAX_LENGTH_BYTES)
                throw new FormatException($"A DER length field of {lengthBytes} bytes is longer than {MAX_LENGTH_BYTES} bytes.");
            length = 0;
            for (int i = 0; i < lengthBytes; i++) length = (length << 8) | reader.ReadByte();
        }
        if (length == 0) return [];

        byte first = reader.ReadByte();
        if (ExceptFirst && first == 0) length--;
        else reader.BaseStream.Seek(-1, SeekOrigin.Current);

        long remaining = reader.BaseStream.Length - reader.BaseStream.Position;
        if (length > remaining)
            throw new EndOfStreamException($"A DER element says {length} content bytes but only {remaining} follow.");
        return reader.ReadBytes((int)length);
    }

    private static T ReadOnly<T>(byte[] data, Func<BinaryReader, T> read)
    {
        using var reader = new BinaryReader(new MemoryStream(data, writable: false));
        return read(reader);
    }
}

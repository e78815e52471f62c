namespace VelmoLibrary;

/// <summary>"hash.json": the current catalog's hash and its password wrapped with the publisher's RSA key.</summary>
public struct HashFile
{
    [Secret] public string CP;
    public string H;

    // Filled by the client once CP is opened; never part of the file.
    [System.Text.Json.Serialization.JsonIgnore]
    [Secret] public byte[] DecryptedCP;

    public readonly bool IsValid() => !string.IsNullOrEmpty(CP) && !string.IsNullOrEmpty(H);
}

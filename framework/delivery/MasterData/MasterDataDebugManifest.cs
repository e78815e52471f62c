namespace VelmoLibrary;

/// <summary>"Manifest.bin": the branches the server offers.</summary>
public struct MasterDataDebugManifest
{
    public string[] Branches;
}

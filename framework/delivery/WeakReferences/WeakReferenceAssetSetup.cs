namespace VelmoLibrary;

/// <summary>Something that references on-demand assets weakly.</summary>
public interface WeakReferenceAssetSetup
{
    /// <summary>The non-empty GUIDs referenced, in order.</summary>
    List<string> TakeAllReferenceGUID();
}

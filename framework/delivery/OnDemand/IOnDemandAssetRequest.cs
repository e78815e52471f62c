namespace VelmoLibrary;

/// <summary>An asset load from a bundle in progress.</summary>
public interface IOnDemandAssetRequest
{
    bool IsDone { get; }

    float Progress { get; }

    /// <summary>The loaded asset, or null when the bundle has none of that name or GUID.</summary>
    object? Asset { get; }
}

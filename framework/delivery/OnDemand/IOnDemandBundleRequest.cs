namespace VelmoLibrary;

/// <summary>A bundle load in progress.</summary>
public interface IOnDemandBundleRequest
{
    bool IsDone { get; }

    /// <summary>The loaded bundle, or null when none could be made; reading it finishes the load first when needed.</summary>
    IOnDemandBundle? AssetBundle { get; }
}

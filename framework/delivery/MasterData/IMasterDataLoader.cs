namespace VelmoLibrary;

/// <summary>The application's side of a loader: poll <see cref="Load"/> until it returns true, then read the flags.</summary>
public interface IMasterDataLoader
{
    bool OK { get; }

    bool NotFoundError { get; }

    bool DownloadError { get; }

    bool Error { get; }

    bool Load();
}

namespace VelmoLibrary;

public static class DownloaderErrorCodeUtil
{
    /// <summary>Whether the server answered and refused, as opposed to a failure of the transfer or the file.</summary>
    public static bool IsHttpError(E_DOWNLOAD_ERROR_CODE reason)
        => reason is E_DOWNLOAD_ERROR_CODE.HTTP_REJECT or E_DOWNLOAD_ERROR_CODE.HTTP_NOT_FOUND;
}

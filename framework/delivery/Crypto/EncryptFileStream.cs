namespace VelmoLibrary;

/// <summary>An <see cref="EncryptStream"/> over an existing file that it opens itself, read-only.</summary>
public class EncryptFileStream : EncryptStream
{
    private readonly FileStream m_FileStream;

    /// <summary>Opens <paramref name="path"/> for reading whatever <paramref name="mode"/> and <paramref name="access"/> say: the stream is read-only.</summary>
    public EncryptFileStream(string path, FileMode mode, FileAccess access, VolatilePassword password, byte[] salt)
    {
        ArgumentNullException.ThrowIfNull(password);
        ArgumentNullException.ThrowIfNull(salt);
        m_FileStream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            Init(m_FileStream, password.DerivePasswordText(), salt);
        }
        catch
        {
            m_FileStream.Dispose();
            throw;
        }
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (disposing) m_FileStream.Dispose();
    }
}

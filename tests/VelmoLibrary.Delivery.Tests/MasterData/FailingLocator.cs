namespace VelmoLibrary.Delivery.Tests;

/// <summary>A store that answers absent keys with an empty value and can refuse a chosen write.</summary>
internal sealed class FailingLocator : DictionaryLocator
{
    private int m_Writes;

    public FailingLocator() : base(missingKeyReadsEmpty: true)
    {
    }

    /// <summary>The 1-based number of the write to refuse; 0 refuses none.</summary>
    public int FailWrite { get; set; }

    public override bool Put(byte[] key, byte[] value)
    {
        if (Interlocked.Increment(ref m_Writes) == FailWrite) return false;
        return base.Put(key, value);
    }

    public string Text(string key) => KeyValueLocatorUtil.GetString(this, key);
}

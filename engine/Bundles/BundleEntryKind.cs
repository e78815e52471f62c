namespace Engine.Bundles;

/// <summary>How an entry's payload becomes an asset. Stored as one byte in the table of contents.</summary>
public enum BundleEntryKind : byte
{
    /// <summary>A JSON asset document { "type", "name"?, "fields" } read by the content loader.</summary>
    Document = 0,

    /// <summary>A JSON template document (one entity) read by the content loader into a detached entity.</summary>
    Template = 1,

    /// <summary>A file's bytes (".wav", ".png", ...) handed to the byte loader of the name's extension.</summary>
    Raw = 2,
}

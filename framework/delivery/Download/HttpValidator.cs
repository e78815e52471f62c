namespace VelmoLibrary;

/// <summary>
/// What an answer says about the version of the file it carries: the validator a later range request names in
/// "If-Range", so that a file replaced on the server is fetched anew instead of stitched, and whether the body
/// came encoded.
/// </summary>
internal static class HttpValidator
{
    /// <summary>
    /// A strong ETag, else Last-Modified; none when the answer has neither. A weak ETag ("W/...") cannot
    /// guard a range and is passed over.
    /// </summary>
    internal static string? Of(IReadOnlyDictionary<string, string> headers)
    {
        if (headers.TryGetValue("ETag", out var etag))
        {
            etag = etag.Trim();
            if (etag.Length > 2 && etag[0] == '"' && etag[^1] == '"') return etag;
        }
        if (headers.TryGetValue("Last-Modified", out var modified) && !string.IsNullOrWhiteSpace(modified)) return modified.Trim();
        return null;
    }

    /// <summary>
    /// Whether the answer's validator of the kept one's kind differs from it: a part of another version. An
    /// answer without one says nothing against it.
    /// </summary>
    internal static bool Contradicts(string kept, Func<string, string?> header)
    {
        var value = header(kept.StartsWith('"') ? "ETag" : "Last-Modified");
        return !string.IsNullOrWhiteSpace(value) && value.Trim() != kept;
    }

    /// <summary>A Content-Encoding other than identity: the body is not the file's bytes.</summary>
    internal static bool IsEncoded(IReadOnlyDictionary<string, string> headers)
    {
        if (!headers.TryGetValue("Content-Encoding", out var encoding)) return false;
        foreach (var coding in encoding.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            if (!coding.Equals("identity", StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}

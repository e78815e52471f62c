namespace VelmoLibrary;

/// <summary>
/// Checks on names that come from the server (catalog items, the hash text) before they become file names
/// or URLs, so none can reach outside the folder it is joined to.
/// </summary>
public static class OnDemandPath
{
    /// <summary>A relative name of "/"-separated segments with no empty, "." or ".." segment and no "\", ":", "?", "#", "%" or control character.</summary>
    public static bool IsSafeRelativeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 1024) return false;
        foreach (var segment in name.Split('/'))
            if (!IsSafeSegment(segment)) return false;
        return true;
    }

    /// <summary>One file-name segment, as <see cref="IsSafeRelativeName"/> allows them.</summary>
    public static bool IsSafeSegment(string? segment)
    {
        if (string.IsNullOrEmpty(segment) || segment == "." || segment == "..") return false;
        foreach (char c in segment)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c) && c != ' ') return false;
            if (c is '/' or '\\' or ':' or '?' or '#' or '%' or '*' or '"' or '<' or '>' or '|') return false;
        }
        return segment.Trim().Length == segment.Length;
    }

    /// <summary>Joins a checked relative name under the folder and makes sure the full path stays inside it.</summary>
    public static string Combine(string folder, string relativeName)
    {
        if (!IsSafeRelativeName(relativeName))
            throw new InvalidDataException("Unsafe item name from the catalog: \"" + relativeName + "\".");
        string root = Path.GetFullPath(folder);
        string full = Path.GetFullPath(Path.Combine(root, relativeName.Replace('/', Path.DirectorySeparatorChar)));
        string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
            throw new InvalidDataException("Item name leaves its folder: \"" + relativeName + "\".");
        return full;
    }
}

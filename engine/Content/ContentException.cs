namespace Engine.Content;

/// <summary>
/// A content document that cannot be loaded; the message names the file and the field. Content that checks itself
/// after loading (<see cref="ISerializationCallbacks.OnAfterDeserialize"/>) throws one with an empty file and its
/// own field's name, and the loader names the file and where the object sits in it.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string field, string problem, Exception? inner = null)
        : base($"{file}: {(string.IsNullOrEmpty(field) ? "" : field + ": ")}{problem}", inner)
    {
        File = file;
        Field = field;
        Problem = problem;
    }

    public string File { get; }
    public string Field { get; }
    public string Problem { get; }
}

namespace Engine.Content;

/// <summary>
/// Content told before its fields are written and after a document has filled them. The loader calls
/// <see cref="OnAfterDeserialize"/> on the thread that reads the document, once every reference in it is set.
/// </summary>
public interface ISerializationCallbacks
{
    void OnBeforeSerialize();

    void OnAfterDeserialize();
}

namespace VelmoLibrary;

/// <summary>Told before its fields are written and after they have been read back.</summary>
public interface ISerializationCallbacks
{
    void OnBeforeSerialize();

    void OnAfterDeserialize();
}

using VelmoLibrary;

namespace Game;

/// <summary>One screen to create at start-up: the class it is registered under and its template.</summary>
[Serializable]
public class UiSetup
{
    public string m_ClassName = "";
    public UiObject? m_UiObjectPrefab;
}

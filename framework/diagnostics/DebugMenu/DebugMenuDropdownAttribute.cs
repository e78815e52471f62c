namespace VelmoLibrary;

/// <summary>
/// Edits the field with a dropdown whose choices are held in another field of the same owner; the named
/// method of the owner, if any, is called after the choice changes.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DebugMenuDropdownAttribute : Attribute
{
    public string m_ChangedCallbackFunc = "";
    public string m_ListFieldName;

    public DebugMenuDropdownAttribute(string listFieldName) => m_ListFieldName = listFieldName;

    public DebugMenuDropdownAttribute(string listFieldName, string onChangedFuncName)
    {
        m_ListFieldName = listFieldName;
        m_ChangedCallbackFunc = onChangedFuncName;
    }
}

namespace VelmoLibrary;

/// <summary>Base of table rows; a row's stored fields are its own, in declaration order.</summary>
[Serializable]
public class TableData
{
}

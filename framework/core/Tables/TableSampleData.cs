/*
 * Row type of TableSample, holding a comment that starts empty and one integer.
 */
namespace VelmoLibrary;

[Serializable]
public class TableSampleData : TableData
{
    public string m_Comment = "";
    public int m_Parameter0;
}

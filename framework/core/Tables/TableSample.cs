/*
 * Binds the generic table to TableSampleData rows and adds one integer beside the inherited list.
 */
namespace VelmoLibrary;

/// <summary>The framework's sample table.</summary>
public class TableSample : Table<TableSampleData>
{
    public const string EXT = ".tbl2";
    public const bool CREATE_HEADER_WINDOW = true;
    public const bool CREATE_PROPARTY_WINDOW = true;

    public int m_Value0;
}

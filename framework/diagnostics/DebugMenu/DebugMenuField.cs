using System.Reflection;
using Engine.UI;

namespace VelmoLibrary;

/// <summary>One field shown in the debug menu: the reflected field, how it is edited and the control editing it.</summary>
public partial class DebugMenuField
{
    public FieldInfo m_Info;
    public E_TYPE m_Type = E_TYPE.NONE;
    public Selectable? m_MenuItem;

    public DebugMenuField(FieldInfo info) => m_Info = info;

    public void SetSubInfo(E_TYPE type, Selectable? menuItem)
    {
        m_Type = type;
        m_MenuItem = menuItem;
    }
}

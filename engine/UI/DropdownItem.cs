namespace Engine.UI;

/// <summary>One row of an open dropdown's list, or (index -1) the screen-wide blocker that closes it.</summary>
internal sealed class DropdownItem : Selectable
{
    private Dropdown? m_Owner;
    private int m_Index;

    internal void Init(Dropdown owner, int index)
    {
        m_Owner = owner;
        m_Index = index;
        if (index < 0) PressedColor = NormalColor;
    }

    internal override void OnPointerClick() => m_Owner?.OnItemClicked(m_Index);
}

namespace Engine.UI;

/// <summary>A component that takes wheel movement while the pointer is over its element or a child.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}

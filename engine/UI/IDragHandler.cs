namespace Engine.UI;

/// <summary>A component that follows the pointer while it is held after going down on the component's element or a child.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

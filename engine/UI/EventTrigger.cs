namespace Engine.UI;

/// <summary>Hands the pointer's drags over its element (or a child) to listeners.</summary>
public sealed class EventTrigger : Behaviour, IDragHandler
{
    [NotSerialized] public readonly UiEvent<PointerEventData> Drag = new();

    public void OnDrag(PointerEventData eventData) => Drag.Invoke(eventData);
}

using System.Numerics;
using Engine;
using Engine.UI;

namespace VelmoLibrary;

/// <summary>
/// The title bar of a debug window: 50 units high across the top, showing the window's name, with a close
/// button at its right end. Dragging the bar reports the pointer's movement.
/// </summary>
public sealed class DebugMenuWindowHeader : Behaviour
{
    private const float BAR_HEIGHT = 50f;
    private const string CLOSE_MARK = "\u00d7";

    public void Setup(string name, Action<PointerEventData> onDrag, Action onClose)
    {
        var self = DebugMenuStyle.Rect(Entity);
        DebugMenuStyle.AddSlicedImage(Entity, DebugMenuUtility.GenerateRectTexture(DebugMenuStyle.SPRITE_SIZE), new Vector4(0.3f, 0.3f, 0.3f, 0.5f));
        DebugMenuStyle.Place(self, new Vector2(0.5f, 1f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, BAR_HEIGHT));

        var title = DebugMenuStyle.Child("Text", self);
        DebugMenuStyle.AddText(title.Entity, name, Vector4.One);
        DebugMenuStyle.StretchFill(title);

        Entity.AddComponent<EventTrigger>().Drag.AddListener(onDrag);

        var close = DebugMenuStyle.Child("Close Button", self);
        DebugMenuStyle.AddSlicedImage(close.Entity, DebugMenuUtility.GenerateConvexRectTexture(DebugMenuStyle.SPRITE_SIZE), Vector4.One);
        close.Entity.AddComponent<Button>().OnClick.AddListener(onClose);
        DebugMenuStyle.Place(close, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(BAR_HEIGHT, BAR_HEIGHT));

        var mark = DebugMenuStyle.Child("Text", close);
        DebugMenuStyle.AddText(mark.Entity, CLOSE_MARK, new Vector4(0f, 0f, 0f, 1f));
        DebugMenuStyle.StretchFill(mark);
    }
}

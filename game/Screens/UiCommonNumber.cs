using Engine;
using Engine.UI;
using VelmoLibrary;

namespace Game;

/// <summary>One digit drawn with a sprite per value; the image is on the same object.</summary>
public class UiCommonNumber : UiObject
{
    /// <summary>Sprites of the digits 0 to 9, indexed by value.</summary>
    public List<Sprite> m_NumSpriteList = new();

    /// <summary>Shows digit <paramref name="num"/> at its sprite's native size; a digit without a sprite is an index error.</summary>
    public void SetNumSprite(int num)
    {
        var image = GetComponent<Image>() ?? throw new InvalidOperationException($"'{Entity.Name}' has no image to show a digit on.");
        image.Sprite = m_NumSpriteList[num];
        image.SetNativeSize();
    }
}

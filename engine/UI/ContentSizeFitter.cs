namespace Engine.UI;

/// <summary>
/// Sizes its element's width to what the horizontal layout group on it needs: the children's widths with the
/// spacing and padding. Applied with the layout, before the group places the children.
/// </summary>
public sealed class ContentSizeFitter : Behaviour
{
    public bool FitHorizontalPreferred = true;

    public void SetLayout()
    {
        if (Transform is not RectTransform self || GetComponent<HorizontalLayoutGroup>() is not { } group) return;
        if (!FitHorizontalPreferred) return;
        self.SetSize(new System.Numerics.Vector2(group.PreferredWidth(), self.Size.Y));
    }
}

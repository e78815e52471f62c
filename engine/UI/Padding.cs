namespace Engine.UI;

/// <summary>Space kept free inside a layout group's rectangle, in canvas units.</summary>
[Serializable]
public sealed class Padding
{
    public float Left;
    public float Right;
    public float Top;
    public float Bottom;
}

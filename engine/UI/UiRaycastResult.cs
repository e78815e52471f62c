using System.Numerics;

namespace Engine.UI;

/// <summary>One graphic under a ray-cast point; <see cref="Depth"/> counts from the top (0 is top-most).</summary>
public readonly record struct UiRaycastResult(Graphic Graphic, Canvas Canvas, int Depth, Vector2 ScreenPosition);

using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The pointer of the current world's input module: its touch source's first finger (the mouse in a window, a
/// touch script's finger 0). The UI and the debug GUI follow it unless given another, so whatever holds the
/// input back from the game (an advert) holds it back from them too.
/// </summary>
public sealed class InputPointerSource : IPointerSource
{
    public static readonly InputPointerSource Instance = new();

    private InputPointerSource() { }

    private static InputModule? Module => World.Current?.GetModule<InputModule>();

    public bool IsPressed => Module?.Mouse.IsHeld(0) ?? false;

    public Vector2 Position => Module?.Mouse.Position ?? new Vector2(-1f, -1f);

    public Vector2 ScrollDelta => new(0f, Module?.Mouse.ScrollDelta ?? 0f);
}

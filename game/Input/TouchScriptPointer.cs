using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// Lets the UI see a touch script's first finger as its pointer, so scripted runs press buttons too: each
/// frame, after the input refresh, the current event system is pointed at the input module's pointer.
/// </summary>
public sealed class TouchScriptPointer : IPointerSource, IWorldModule
{
    private readonly InputModule m_Input;

    private TouchScriptPointer(InputModule input) => m_Input = input;

    public bool IsPressed => m_Input.Mouse.IsHeld(0);
    public Vector2 Position => m_Input.Mouse.Position;

    /// <summary>Feeds the script's touches to the world's input and its first finger to the UI.</summary>
    public static void Attach(World world, TouchScript script)
    {
        var input = InputModule.Of(world);
        input.Source = new TouchScriptSource(script);
        PointUi(world);
    }

    /// <summary>Points the UI at the world's input as it is (touches given by code, as a recorder gives them).</summary>
    public static void PointUi(World world) => world.AddModule(new TouchScriptPointer(InputModule.Of(world)));

    void IWorldModule.EarlyUpdate(World world)
    {
        var eventSystem = EventSystem.Current;
        if (eventSystem != null && eventSystem.PointerSource != this) eventSystem.PointerSource = this;
    }
}

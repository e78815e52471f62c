using System.Numerics;

namespace Engine;

/// <summary>
/// This frame's touches and pointer, read from the current world's input module (refreshed before the
/// update hooks). Positions are screen pixels, origin bottom-left, y up. Empty when no module runs.
/// </summary>
public static class Input
{
    private static readonly IReadOnlyList<Touch> ms_None = Array.Empty<Touch>();

    private static InputModule? Module => World.Current?.GetModule<InputModule>();

    public static int TouchCount => Module?.Touches.Count ?? 0;

    public static IReadOnlyList<Touch> Touches => Module?.Touches ?? ms_None;

    /// <summary>The touch at <paramref name="index"/> of this frame, 0 to <see cref="TouchCount"/> - 1.</summary>
    public static Touch GetTouch(int index)
    {
        var touches = Touches;
        if (index < 0 || index >= touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {touches.Count} touches this frame.");
        return touches[index];
    }

    public static Vector2 MousePosition => Module?.Mouse.Position ?? Vector2.Zero;

    public static float MouseScrollDelta => Module?.Mouse.ScrollDelta ?? 0f;

    /// <summary>Whether the button (0 left, 1 right, 2 middle) is held.</summary>
    public static bool GetMouseButton(int button) => Module?.Mouse.IsHeld(button) ?? false;

    /// <summary>Whether the button went down this frame.</summary>
    public static bool GetMouseButtonDown(int button) => IsBit(Module?.ButtonsPressed ?? 0, button);

    /// <summary>Whether the button went up this frame.</summary>
    public static bool GetMouseButtonUp(int button) => IsBit(Module?.ButtonsReleased ?? 0, button);

    private static bool IsBit(int bits, int button) => button is >= 0 and < 31 && (bits & (1 << button)) != 0;
}

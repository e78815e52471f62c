using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless world with one canvas (1080x1920 reference, matched on width), an event system and a scripted pointer.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int screenWidth = 540, int screenHeight = 960)
    {
        Screen.Width = screenWidth;
        Screen.Height = screenHeight;
        Host = new HeadlessHost();
        Canvas = Canvas.Create();
        Events = new Entity("EventSystem").AddComponent<EventSystem>();
        Events.PointerSource = Pointer;
    }

    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public EventSystem Events { get; }
    public ManualPointerSource Pointer { get; } = new();

    /// <summary>A fixed-size element centred on a canvas point (canvas units).</summary>
    public static RectTransform Element(string name, Transform parent, Vector2 center, Vector2 size)
    {
        var rect = (RectTransform)Entity.CreateWith<RectTransform>(name, parent).Transform;
        rect.SetAnchors(Vector2.Zero, Vector2.Zero);
        rect.AnchoredPosition = center;
        rect.SizeDelta = size;
        return rect;
    }

    public RectTransform Element(string name, Vector2 center, Vector2 size) => Element(name, Canvas.Transform, center, size);

    public T With<T>(string name, Vector2 center, Vector2 size, Transform? parent = null) where T : Component
        => Element(name, parent ?? Canvas.Transform, center, size).Entity.AddComponent<T>();

    /// <summary>A button with its image, centred on a canvas point.</summary>
    public Button Button(string name, Vector2 center, Vector2 size, Transform? parent = null)
    {
        var image = With<Image>(name, center, size, parent);
        return image.Entity.AddComponent<Button>();
    }

    /// <summary>Screen pixels of a canvas point.</summary>
    public Vector2 ToScreen(Vector2 canvasPoint) => canvasPoint * Canvas.ScaleFactor;

    /// <summary>Presses at a canvas point for one frame, then releases at another (the same by default).</summary>
    public void Tap(Vector2 canvasPoint, Vector2? releaseAt = null)
    {
        Pointer.Press(ToScreen(canvasPoint));
        Host.Step();
        Pointer.Release(ToScreen(releaseAt ?? canvasPoint));
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        Screen.Width = Screen.DEFAULT_WIDTH;
        Screen.Height = Screen.DEFAULT_HEIGHT;
    }
}

using System.Numerics;
using Engine;
using Engine.UI;

namespace VelmoLibrary.Diagnostics.Tests.DebugMenu;

/// <summary>A headless 540x960 world with a canvas (1080x1920 reference), an event system and a scripted pointer.</summary>
internal sealed class MenuUi : IDisposable
{
    public MenuUi()
    {
        Screen.Width = 540;
        Screen.Height = 960;
        Host = new HeadlessHost();
        Canvas = Canvas.Create("Canvas", new Vector2(1080f, 1920f));
        Events = new Entity("EventSystem").AddComponent<EventSystem>();
        Events.PointerSource = Pointer;
    }

    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public EventSystem Events { get; }
    public ManualPointerSource Pointer { get; } = new();

    public T Add<T>(string name) where T : Component => Entity.CreateWith<RectTransform>(name, Canvas.Transform).AddComponent<T>();

    /// <summary>Presses at one screen point, moves through the others frame by frame and releases at the last.</summary>
    public void Gesture(params Vector2[] points)
    {
        Pointer.Press(points[0]);
        Host.Step();
        for (int i = 1; i < points.Length; i++)
        {
            Pointer.Position = points[i];
            Host.Step();
        }
        Pointer.Release(points[^1]);
        Host.Step();
    }

    public void Click(Vector2 point) => Gesture(point);

    public static Vector2 Centre(Entity entity)
    {
        Engine.UI.Canvas.ForceUpdateCanvases();
        return ((RectTransform)entity.Transform).ScreenRect.Center;
    }

    public void Dispose() => Host.Dispose();
}

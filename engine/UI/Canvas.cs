using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Root of a UI tree. Its rectangle covers the whole screen; elements are laid out in canvas units for a
/// reference resolution, and the canvas scales them to the window either by blending between matching the
/// width (0) and the height (1) in log space, or (<see cref="CanvasScaleMode.Expand"/>) so that the whole
/// reference rectangle fits, which keeps a portrait layout whole in a landscape or very narrow window.
/// Canvases draw in ascending <see cref="SortOrder"/>; within one, sibling order is drawing order.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> ms_Enabled = new();
    private readonly List<Entity> m_Walk = new();

    public Vector2 ReferenceResolution = new(1080f, 1920f);

    public CanvasScaleMode ScaleMode = CanvasScaleMode.MatchWidthOrHeight;

    /// <summary>With <see cref="CanvasScaleMode.MatchWidthOrHeight"/>: 0 matches the reference width, 1 the height, values between blend the two.</summary>
    public float MatchWidthOrHeight;

    public int SortOrder;

    /// <summary>Creates a canvas entity (with a rectangle transform) in the current world.</summary>
    public static Canvas Create(string name = "Canvas", Vector2? referenceResolution = null, float match = 0f)
    {
        var entity = Entity.CreateWith<RectTransform>(name);
        var canvas = entity.AddComponent<Canvas>();
        if (referenceResolution.HasValue) canvas.ReferenceResolution = referenceResolution.Value;
        canvas.MatchWidthOrHeight = match;
        return canvas;
    }

    public RectTransform RectTransform
        => Transform as RectTransform ?? throw new InvalidOperationException($"Canvas '{Entity.Name}' needs a rectangle transform; create it with Canvas.Create or Entity.CreateWith<RectTransform>.");

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            float refW = MathF.Max(1f, ReferenceResolution.X);
            float refH = MathF.Max(1f, ReferenceResolution.Y);
            float w = MathF.Max(1f, Screen.Width);
            float h = MathF.Max(1f, Screen.Height);
            if (ScaleMode == CanvasScaleMode.Expand) return MathF.Min(w / refW, h / refH);
            float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            float logScale = float.Lerp(MathF.Log2(w / refW), MathF.Log2(h / refH), match);
            return MathF.Pow(2f, logScale);
        }
    }

    /// <summary>The screen's size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            float scale = ScaleFactor;
            return new Vector2(MathF.Max(1f, Screen.Width) / scale, MathF.Max(1f, Screen.Height) / scale);
        }
    }

    /// <summary>Converts a screen position (pixels, bottom-left origin) to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;

    /// <summary>The enabled canvases of the current world, lowest sort order first (stable by enabling order).</summary>
    public static List<Canvas> ActiveCanvases()
    {
        var list = new List<Canvas>();
        ActiveCanvases(list);
        return list;
    }

    /// <summary>Clears <paramref name="list"/> and fills it as <see cref="ActiveCanvases()"/> does, so each frame's drawing reuses one list.</summary>
    internal static void ActiveCanvases(List<Canvas> list)
    {
        var world = World.Current;
        list.Clear();
        foreach (var c in ms_Enabled)
        {
            // a nested canvas draws with its parent canvas, not on its own
            if (!IsAlive(c) || c.Entity.World != world || c.Transform.Parent?.Entity.GetComponentInParent<Canvas>() != null) continue;
            // insertion keeps canvases of one sort order in enabling order
            int at = list.Count;
            while (at > 0 && list[at - 1].SortOrder > c.SortOrder) at--;
            list.Insert(at, c);
        }
    }

    /// <summary>Applies every layout group of the enabled canvases; drawing and ray casts do it first themselves.</summary>
    public static void ForceUpdateCanvases()
    {
        foreach (var canvas in ActiveCanvases()) canvas.Prepare();
    }

    /// <summary>Applies the orientation layouts, fits and layout groups, parents before children, and ties controls to the graphics they tint.</summary>
    internal void Prepare()
    {
        UiTree.CollectActive(Entity, m_Walk);
        foreach (var entity in m_Walk)
        {
            var components = entity.Components;
            // an element is placed for the window first, then its size is fitted, before its children are placed in it
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is OrientationLayout { IsActiveAndEnabled: true } orientation) orientation.SetLayout();
            }
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is ScaleToFit { IsActiveAndEnabled: true } fit) fit.SetLayout();
                else if (components[i] is ContentSizeFitter { IsActiveAndEnabled: true } fitter) fitter.SetLayout();
            }
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is HorizontalLayoutGroup { IsActiveAndEnabled: true } group) group.SetLayout();
                else if (components[i] is Selectable { IsActiveAndEnabled: true } selectable) selectable.BindTarget();
            }
        }
        m_Walk.Clear();
    }

    protected internal override void OnEnable() => ms_Enabled.Add(this);

    protected internal override void OnDisable() => ms_Enabled.Remove(this);
}

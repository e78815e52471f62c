using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// Developer panel of the cut benchmark: a frame-rate counter, a button that makes a test character from
/// <see cref="template"/>, one that removes every test object, and a cut button per test character that shows how
/// long its cut took. Each new character stands beside the ones already there, and the list keeps to the top of
/// the screen, so the characters stay in view below it.
/// </summary>
public class Test2 : Behaviour, IDebugGui
{
    private const float SECOND_TOLERANCE = 1e-4f;

    /// <summary>World units between two test characters, side by side along +x.</summary>
    public const float CHARACTER_SPACING = 1.2f;

    /// <summary>Rows the list of cut buttons shows before it scrolls: two characters' label and button.</summary>
    private const float LIST_ROWS = 4.5f;

    public int fps;
    public float time;
    public int fps2;
    public Entity? template;
    public Vector2 scroll;

    protected override void OnUpdate()
    {
        fps += 1;
        time += Time.DeltaTime;
        // float sums of frame times fall just short of whole seconds (sixty 1/60 s frames add up below 1)
        if (time >= 1f - SECOND_TOLERANCE)
        {
            fps2 = fps;
            fps = 0;
            time = 0f;
        }
    }

    public void OnDebugGui()
    {
        DebugGui.Label(fps2.ToString(CultureInfo.InvariantCulture));
        var characters = (Entity.World?.FindComponents<Test1>() ?? []).Where(t => t.IsActiveAndEnabled).ToArray();

        if (DebugGui.Button("create") && IsAlive(template))
        {
            var character = Instantiate(template!);
            character.Transform.Position += new Vector3(CHARACTER_SPACING * characters.Length, 0f, 0f);
        }

        if (DebugGui.Button("destroy all"))
        {
            foreach (var character in characters) DestroyOwner(character);
            foreach (var half in Entity.World?.FindComponents<Test>() ?? [])
            {
                if (half.IsActiveAndEnabled) DestroyOwner(half);
            }
        }

        scroll = DebugGui.BeginScrollView(scroll, LIST_ROWS * DebugGui.RowHeight);
        for (int i = 0; i < characters.Length; i++)
        {
            DebugGui.Label(characters[i].watch + "ms");
            if (!DebugGui.Button("test " + i + " cut")) continue;
            var stopwatch = Stopwatch.StartNew();
            var results = characters[i].Cut();
            characters[i].watch = stopwatch.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture);
            results?.RightResult.HalfObject.AddComponent<Test>();
        }
        DebugGui.EndScrollView();
    }

    // the whole test object is the parent of the marked one; a marked root stands for itself
    private static void DestroyOwner(Component marked) => Destroy(marked.Transform.Parent?.Entity ?? marked.Entity);
}

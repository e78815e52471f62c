using System.Numerics;
using Engine;

namespace Game;

/// <summary>Plays a <see cref="TouchScript"/> as the frame's touches: each step is handed on in the first frame at or after its time.</summary>
public sealed class TouchScriptSource : ITouchSource
{
    private readonly record struct Drag(int FingerId, Vector2 From, Vector2 To, float Start, float Duration);

    private readonly ScriptedTouchSource m_Touches = new();
    private readonly IReadOnlyList<TouchScriptStep> m_Steps;
    private readonly Dictionary<int, Vector2> m_Positions = new();
    private readonly List<Drag> m_Drags = new();
    private int m_Next;

    public TouchScriptSource(TouchScript script) => m_Steps = script.Steps;

    /// <summary>
    /// Feeds the script's touches to the world's input module. The UI and the debug GUI follow the module's
    /// pointer, so the script's first finger presses buttons too.
    /// </summary>
    public static TouchScriptSource Attach(World world, TouchScript script)
    {
        var source = new TouchScriptSource(script);
        InputModule.Of(world).Source = source;
        return source;
    }

    /// <summary>True once every step has been handed on and every drag has reached its end.</summary>
    public bool IsFinished => m_Next >= m_Steps.Count && m_Drags.Count == 0;

    public void Poll(float now, List<Touch> touches, ref MouseState mouse)
    {
        for (int i = 0; i < m_Drags.Count; i++)
        {
            var drag = m_Drags[i];
            float t = Math.Clamp((now - drag.Start) / drag.Duration, 0f, 1f);
            MoveTo(drag.FingerId, Vector2.Lerp(drag.From, drag.To, t));
            if (t >= 1f) m_Drags.RemoveAt(i--);
        }
        while (m_Next < m_Steps.Count && m_Steps[m_Next].Time <= now) Apply(m_Steps[m_Next++], now);
        m_Touches.Poll(now, touches, ref mouse);
    }

    private void Apply(TouchScriptStep step, float now)
    {
        int finger = step.FingerId;
        // a later step for a finger replaces its drag
        m_Drags.RemoveAll(d => d.FingerId == finger);
        switch (step.Action)
        {
            case TouchScriptAction.Press:
                m_Touches.Press(finger, step.Position!.Value);
                m_Positions[finger] = step.Position.Value;
                break;
            case TouchScriptAction.Move:
                MoveTo(finger, step.Position!.Value);
                break;
            case TouchScriptAction.Drag:
                if (!m_Positions.TryGetValue(finger, out var from))
                {
                    Log.Warning($"Touch script line {step.Line}: finger {finger} is not down; the drag is skipped.");
                    break;
                }
                m_Drags.Add(new Drag(finger, from, step.Position!.Value, step.Time, step.Duration));
                break;
            case TouchScriptAction.Release:
                m_Touches.Release(finger, step.Position);
                m_Positions.Remove(finger);
                break;
        }
    }

    private void MoveTo(int finger, Vector2 position)
    {
        if (!m_Positions.ContainsKey(finger)) return;
        m_Positions[finger] = position;
        m_Touches.Move(finger, position);
    }
}

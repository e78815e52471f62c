using Engine.Animation;

namespace VelmoLibrary;

/// <summary>
/// One layer of a <see cref="MotionController"/>: counts the current clip's progress in sixtieths of a second
/// on each game tick and cross-fades from the previous clip when the graph is next evaluated.
/// </summary>
public class MotionPlayer
{
    public enum E_PLAYABLE_API_SEQUENCE_ID
    {
        INVALID = -1,
        SET = 0,
        UPDATE = 1,
    }

    private E_PLAYABLE_API_SEQUENCE_ID m_SeqId;
    private AnimationClip? m_CurrentClip;
    private ClipNode? m_CurrentClipPlayable;
    private ClipNode? m_PrevClipPlayable;
    private MixerNode? m_AnimationMixer;
    private float m_InterTimer;
    private float m_InterFrame;
    private float m_StartFrame;
    private float m_MotionSpeed;
    private float m_MotionFrame;
    private float m_PrevMotionFrame;
    private float m_MotionLength;
    private bool m_IsLoop;
    private bool m_IsMotionEnd;
    private bool m_IsMotionLoopEnd;
    private AnimationCurve? m_AnimationCurve;
    private float m_GameUpdateTimeSecond;
    private readonly MotionController m_MotionController;

    internal MotionPlayer(MotionController motionController) => m_MotionController = motionController;

    internal MixerNode? Mixer => m_AnimationMixer;

    internal void Initialize(AnimationGraph? graph)
    {
        m_InterTimer = 0f;
        m_InterFrame = 0f;
        m_MotionFrame = 0f;
        m_PrevMotionFrame = 0f;
        m_GameUpdateTimeSecond = 0f;
        m_IsLoop = false;
        m_MotionSpeed = 1f;
        m_SeqId = E_PLAYABLE_API_SEQUENCE_ID.INVALID;
        if (graph is { IsValid: true }) m_AnimationMixer = graph.CreateMixer(2, normalizeWeights: true);
    }

    /// <summary>Arms a clip change; the graph takes it at the next evaluation.</summary>
    public void SetMotion(AnimationClip clip, float interFrame, AnimationCurve? curve, float startFrame)
    {
        m_SeqId = E_PLAYABLE_API_SEQUENCE_ID.SET;
        m_IsMotionEnd = false;
        m_InterTimer = 0f;
        m_InterFrame = interFrame;
        m_StartFrame = startFrame;
        m_MotionFrame = startFrame;
        m_PrevMotionFrame = startFrame;
        m_CurrentClip = clip;
        m_IsLoop = clip.Loop;
        // Frames are sixtieths, as the tick counts them, whatever the engine's target rate is.
        m_MotionLength = MathExt.Round(clip.Duration * MasterDeltaTimeSystem.FPS, 1000f);
        m_GameUpdateTimeSecond = 0f;
        m_AnimationCurve = curve;
    }

    /// <summary>One game tick: advances the frame counter and this layer's share of the master time.</summary>
    internal void Update(MasterDeltaTimeSystem master)
    {
        m_IsMotionLoopEnd = false;
        m_PrevMotionFrame = m_MotionFrame;
        m_GameUpdateTimeSecond += master.GetDeltaTimeSecond() * m_MotionSpeed;

        int rate = master.GetFixedFrameRate() > 0 ? master.GetFixedFrameRate() : master.GetTargetFrameRate();
        // Without a positive rate (before initialisation, or an unlimited target) the frame's own delta counts.
        float step = rate > 0 ? m_MotionSpeed * 60f / rate : m_MotionSpeed * master.GetDeltaTime60();
        m_MotionFrame += step;
        m_InterTimer += step;

        if (m_IsLoop)
        {
            m_MotionFrame = m_MotionLength > 0f ? m_MotionFrame % m_MotionLength : 0f;
            if (m_PrevMotionFrame > m_MotionFrame) m_IsMotionLoopEnd = true;
        }
        else if (MathExt.Round(m_MotionFrame, 1000f) >= m_MotionLength)
        {
            m_IsMotionEnd = true;
            m_MotionFrame = m_MotionLength;
        }
    }

    /// <summary>Builds a pending clip change into the graph and steps the cross-fade (the component's evaluation).</summary>
    internal void UpdateInternal()
    {
        switch (m_SeqId)
        {
            case E_PLAYABLE_API_SEQUENCE_ID.SET:
                SetMotionInternal(m_StartFrame);
                m_SeqId = E_PLAYABLE_API_SEQUENCE_ID.UPDATE;
                UpdateMotionInternal();
                break;
            case E_PLAYABLE_API_SEQUENCE_ID.UPDATE:
                UpdateMotionInternal();
                break;
        }
        m_GameUpdateTimeSecond = 0f;
    }

    private void SetMotionInternal(float startFrame)
    {
        var graph = m_MotionController.Graph!;
        var mixer = m_AnimationMixer!;
        if (IsValid(m_PrevClipPlayable)) m_PrevClipPlayable!.Destroy();
        m_PrevClipPlayable = m_CurrentClipPlayable;
        m_CurrentClipPlayable = graph.CreateClip(m_CurrentClip!);
        m_CurrentClipPlayable.Time = startFrame / 60f;

        graph.Disconnect(mixer, 0);
        graph.Disconnect(mixer, 1);
        graph.Connect(m_CurrentClipPlayable, mixer, 0);
        if (IsValid(m_PrevClipPlayable))
        {
            graph.Connect(m_PrevClipPlayable!, mixer, 1);
        }
        else
        {
            // the first clip of a layer does not fade in
            mixer.SetInputWeight(0, 1f);
            m_InterFrame = 0f;
        }
    }

    private void UpdateMotionInternal()
    {
        var current = m_CurrentClipPlayable;
        if (!IsValid(current)) return;
        float total = m_MotionController.GetGameDeltaTimeSecond();
        // each clip advances by this layer's speed-scaled time when the graph is evaluated by the total
        current!.Speed = total > 0f ? m_GameUpdateTimeSecond / total : 0f;
        var prev = m_PrevClipPlayable;
        if (!IsValid(prev)) return;
        prev!.Speed = total > 0f ? m_GameUpdateTimeSecond / total : 0f;
        if (prev.IsDone) return;

        var graph = m_MotionController.Graph!;
        var mixer = m_AnimationMixer!;
        if (m_InterTimer >= m_InterFrame)
        {
            graph.Disconnect(mixer, 1);
            mixer.SetInputWeight(0, 1f);
            prev.IsDone = true;
            return;
        }
        float w = m_InterTimer / m_InterFrame;
        if (m_AnimationCurve != null) w = m_AnimationCurve.Evaluate(w);
        w = MathF.Min(w, 1f);
        mixer.SetInputWeight(0, w);
        mixer.SetInputWeight(1, 1f - w);
    }

    private static bool IsValid(ClipNode? node) => node is { IsValid: true };

    public bool IsMotionEnd() => m_IsMotionEnd;
    public bool IsMotionLoopEnd() => m_IsMotionLoopEnd;
    public float GetMotionLength() => m_MotionLength;
    public float GetMotionFrame() => m_MotionFrame;
    public float GetPrevMotionFrame() => m_PrevMotionFrame;
    public float GetMotionSpeed() => m_MotionSpeed;
    public void SetMotionSpeed(float speed) => m_MotionSpeed = speed;
}

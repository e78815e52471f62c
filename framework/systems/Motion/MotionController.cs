using Engine;
using Engine.Animation;

namespace VelmoLibrary;

/// <summary>
/// Plays clips on the animator below it through a hand-evaluated graph of five layers. The owner initialises
/// it, ticks it once per game tick (<see cref="UpdateMotionController"/>, master time) and sets motions; the
/// component evaluates the graph by the accumulated ticks before its first frame and each frame while enabled.
/// </summary>
public class MotionController : Behaviour
{
    public const int ANIMATION_LAYER_MAX = 5;

    private AnimationGraph? m_Graph;
    private AnimationOutput? m_Output;
    private Animator? m_Animator;
    private LayerMixerNode? m_AnimationLayerMixer;
    private float m_GameUpdateTimeSecond;
    private readonly MotionPlayer?[] m_MotionPlayers = new MotionPlayer?[ANIMATION_LAYER_MAX];
    private bool m_WarnedUninitialized;

    internal AnimationGraph? Graph => m_Graph;

    public virtual void InitializeMotionController()
    {
        m_Animator = Entity.GetComponentInChildren<Animator>(includeInactive: true);
        m_Graph = new AnimationGraph(Entity.Name);
        for (int i = 0; i < ANIMATION_LAYER_MAX; i++)
        {
            var player = new MotionPlayer(this);
            player.Initialize(m_Graph);
            m_MotionPlayers[i] = player;
        }

        m_AnimationLayerMixer = m_Graph.CreateLayerMixer(ANIMATION_LAYER_MAX);
        for (int i = 0; i < ANIMATION_LAYER_MAX; i++) m_Graph.Connect(m_MotionPlayers[i]!.Mixer!, m_AnimationLayerMixer, i);
        m_AnimationLayerMixer.SetInputWeight(0, 1f);

        if (m_Animator != null) CreateOutput(m_Animator);
        else Log.Warning($"MotionController on '{Entity.Name}' found no animator; its motions drive nothing.");
    }

    /// <summary>The owner's game tick: every layer counts its frames, and the master time adds up until the next evaluation.</summary>
    public virtual void UpdateMotionController()
    {
        var master = MasterDeltaTimeSystem.GetInstance()
            ?? throw new InvalidOperationException("MotionController needs a MasterDeltaTimeSystem for its time.");
        for (int i = 0; i < ANIMATION_LAYER_MAX; i++) Player(i).Update(master);
        m_GameUpdateTimeSecond += master.GetDeltaTimeSecond();
    }

    public virtual void FinalizeMotionController()
    {
        if (m_Graph is { IsValid: true }) m_Graph.Destroy();
    }

    public virtual void SetMotion(AnimationClip? clip, float interFrame, AnimationCurve? curve, uint layer, float startFrame)
    {
        if (clip == null) return;
        Player(layer).SetMotion(clip, interFrame, curve, startFrame);
    }

    /// <summary>Gives a layer a body mask and weight; without a mask the layer is switched off (weight 0).</summary>
    public void SetLayerMask(uint layer, AnimationMask? mask, float blendWeight)
    {
        if (layer >= ANIMATION_LAYER_MAX || m_AnimationLayerMixer == null) return;
        if (mask == null)
        {
            m_AnimationLayerMixer.SetInputWeight((int)layer, 0f);
            return;
        }
        m_AnimationLayerMixer.SetLayerMask((int)layer, mask);
        m_AnimationLayerMixer.SetInputWeight((int)layer, blendWeight);
    }

    public bool IsMotionEnd(uint layer) => Player(layer).IsMotionEnd();
    public bool IsMotionLoopEnd(uint layer) => Player(layer).IsMotionLoopEnd();
    public float GetMotionLength(uint layer) => Player(layer).GetMotionLength();
    public float GetMotionFrame(uint layer) => Player(layer).GetMotionFrame();
    public float GetPrevMotionFrame(uint layer) => Player(layer).GetPrevMotionFrame();
    public float GetMotionSpeed(uint layer) => Player(layer).GetMotionSpeed();
    public void SetMotionSpeed(float speed, uint layer) => Player(layer).SetMotionSpeed(speed);

    public float GetGameDeltaTimeSecond() => m_GameUpdateTimeSecond;

    /// <summary>Drives another animator with the same graph and layers.</summary>
    public void SwitchAnimator(Animator? animator)
    {
        if (animator == null || m_Graph is not { IsValid: true }) return;
        m_Output?.Destroy();
        CreateOutput(animator);
    }

    protected override void OnStart() => UpdateInternal();

    protected override void OnUpdate() => UpdateInternal();

    private void CreateOutput(Animator animator)
    {
        m_Output = m_Graph!.CreateOutput(animator.Entity.Name, animator);
        m_Output.Source = m_AnimationLayerMixer;
    }

    private void UpdateInternal()
    {
        // Evaluated only between initialisation and finalisation: there is no graph to build into otherwise.
        if (m_Graph is not { IsValid: true })
        {
            if (m_Graph == null && !m_WarnedUninitialized)
            {
                m_WarnedUninitialized = true;
                Log.Warning($"MotionController on '{Entity.Name}' runs before InitializeMotionController; nothing is evaluated.");
            }
            return;
        }
        for (int i = 0; i < ANIMATION_LAYER_MAX; i++) Player(i).UpdateInternal();
        m_Graph.Evaluate(m_GameUpdateTimeSecond);
        m_GameUpdateTimeSecond = 0f;
    }

    private MotionPlayer Player(long layer)
    {
        if (layer < 0 || layer >= ANIMATION_LAYER_MAX) throw new ArgumentOutOfRangeException(nameof(layer), $"Motion layer {layer} is outside 0 to {ANIMATION_LAYER_MAX - 1}.");
        return m_MotionPlayers[layer] ?? throw new InvalidOperationException("MotionController is used before InitializeMotionController.");
    }
}

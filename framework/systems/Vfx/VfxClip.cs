/*
 * Steps a particle system and an animator on one scene object as two small state machines, using a
 * delta time passed in from outside. ClipInitialize caches the components and their authored
 * settings, Play arms both tracks, ClipUpdate starts and advances them, and Stop lets them run
 * out. The tracks share one ending: when either runs out, ClipFinalize finishes both.
 * ClipInitialize must come first, since until then both tracks are NONE and Play leaves them so.
 */
using Engine;
using Engine.Animation;
using Engine.Particles;

namespace VelmoLibrary;

/// <summary>
/// Drives the particle system and the animator of its own scene object by hand, with the delta time its effect hands
/// down, so the effect runs on the effect's time source rather than the engine clock. Two tracks, one per component.
/// </summary>
public partial class VfxClip : Behaviour
{
    internal E_STATE m_StateParticle;
    internal E_STATE m_StateAnimator;
    internal ParticleSystem? m_Particle;
    /// <summary>
    /// The authored setting, kept because Stop switches emission off on the component itself.
    /// </summary>
    internal bool m_IsEmissionEnabled;
    internal bool m_IsLoopParticle;
    internal Animator? m_Animator;
    internal bool m_ActiveInitial;
    internal bool m_IsCalledStop;

    public void ClipInitialize()
    {
        m_Particle = GetComponent<ParticleSystem>();
        m_Animator = GetComponent<Animator>();
        m_IsCalledStop = false;
        // read before the sub-object's root is hidden, so this is the template's authored state
        m_ActiveInitial = Entity.ActiveInHierarchy;
        if (m_Particle != null)
        {
            m_IsEmissionEnabled = m_Particle.EmissionEnabled;
            m_IsLoopParticle = m_Particle.Loop;
        }
        // An object authored inactive gets manual mode later, when ClipUpdate first finds it
        // active.
        if (m_Animator != null && m_ActiveInitial) m_Animator.UpdateMode = AnimatorUpdateMode.Manual;
        m_StateParticle = m_Particle != null ? E_STATE.IDLE : E_STATE.NONE;
        m_StateAnimator = m_Animator != null ? E_STATE.IDLE : E_STATE.NONE;
    }

    public void ClipUpdate(float deltaTime)
    {
        // The animator goes first: if it runs out, ClipFinalize has already finished the particle
        // track before the switch below looks at it.
        switch (m_StateAnimator)
        {
            case E_STATE.WAIT_ACTIVATE:
                if (Entity.ActiveInHierarchy)
                {
                    UpdateAnimator(deltaTime);
                    m_StateAnimator = E_STATE.ACTIVE;
                    m_Animator!.UpdateMode = AnimatorUpdateMode.Manual;
                }
                break;
            case E_STATE.START:
                UpdateAnimator(deltaTime);
                m_StateAnimator = E_STATE.ACTIVE;
                break;
            case E_STATE.ACTIVE:
            case E_STATE.WAIT_FINISH:
                UpdateAnimator(deltaTime);
                break;
        }

        switch (m_StateParticle)
        {
            case E_STATE.WAIT_ACTIVATE:
                if (Entity.ActiveInHierarchy) StartParticle(deltaTime);
                break;
            case E_STATE.START:
                StartParticle(deltaTime);
                break;
            case E_STATE.ACTIVE:
            case E_STATE.WAIT_FINISH:
                UpdateParticle(deltaTime);
                break;
        }
    }

    public void Play()
    {
        m_IsCalledStop = false;
        var start = m_ActiveInitial ? E_STATE.START : E_STATE.WAIT_ACTIVATE;
        // A track without a component stays NONE, so ClipUpdate never reaches the null reference.
        if (m_StateParticle != E_STATE.NONE) m_StateParticle = start;
        if (m_StateAnimator != E_STATE.NONE) m_StateAnimator = start;
    }

    public void Stop()
    {
        m_IsCalledStop = true;
        switch (m_StateParticle)
        {
            case E_STATE.START:
            case E_STATE.ACTIVE:
                // Only new particles are prevented; the live ones are still simulated until
                // UpdateParticle finds none left.
                m_Particle!.EmissionEnabled = false;
                m_StateParticle = E_STATE.WAIT_FINISH;
                break;
            case E_STATE.WAIT_ACTIVATE:
                // The track never started, so there is nothing to run out.
                m_StateParticle = E_STATE.FINISHED;
                break;
        }
        // Comes after the particle switch, so the ClipFinalize for a looping animator also ends a
        // particle track just set to WAIT_FINISH.
        switch (m_StateAnimator)
        {
            case E_STATE.START:
            case E_STATE.ACTIVE:
                // a looping state would never run out on its own
                if (m_Animator!.GetCurrentStateInfo(0).Loop) ClipFinalize();
                else m_StateAnimator = E_STATE.WAIT_FINISH;
                break;
            case E_STATE.WAIT_ACTIVATE:
                m_StateAnimator = E_STATE.FINISHED;
                break;
        }
    }

    public void ForceStop() => ClipFinalize();

    /// <summary>Finishes the clip: every track that has a component becomes finished.</summary>
    public void ClipFinalize()
    {
        if (m_StateParticle != E_STATE.NONE) m_StateParticle = E_STATE.FINISHED;
        if (m_StateAnimator != E_STATE.NONE) m_StateAnimator = E_STATE.FINISHED;
    }

    /// <summary>
    /// False while armed but not yet stepped, and false again while running out after Stop.
    /// </summary>
    public bool IsActive() => m_StateParticle == E_STATE.ACTIVE || m_StateAnimator == E_STATE.ACTIVE;

    /// <summary>
    /// A clip with neither component is finished from the start, so it never holds up its
    /// sub-object.
    /// </summary>
    public bool IsFinished() => IsDone(m_StateParticle) && IsDone(m_StateAnimator);

    public ParticleSystem? GetParticle() => m_Particle;

    public Animator? GetAnimator() => m_Animator;

    private static bool IsDone(E_STATE state) => state is E_STATE.FINISHED or E_STATE.NONE;

    private void StartParticle(float deltaTime)
    {
        // a stop switched emission off; the next play starts with the authored setting
        m_Particle!.EmissionEnabled = m_IsEmissionEnabled;
        // Children are left out because each scene object below the effect root has its own clip;
        // including them would step them twice.
        m_Particle.Simulate(deltaTime, withChildren: false, restart: true, fixedTimeStep: false);
        m_StateParticle = E_STATE.ACTIVE;
    }

    private void UpdateParticle(float deltaTime)
    {
        var particle = m_Particle!;
        particle.Simulate(deltaTime, withChildren: false, restart: false, fixedTimeStep: false);
        if (particle.ParticleCount > 0) return;
        // A looping system ends only after Stop. Others must also reach their duration: with a
        // duration of 2 and no particles left at time 1.5, the clip keeps running until time 2,
        // even when stopped.
        if (m_IsLoopParticle ? m_IsCalledStop : particle.Time >= particle.Duration) ClipFinalize();
    }

    private void UpdateAnimator(float deltaTime)
    {
        var animator = m_Animator!;
        animator.Evaluate(deltaTime);
        var info = animator.GetCurrentStateInfo(0);
        // A looping state is left running; for any other, a normalised time of 1 means one full
        // play-through.
        if (!info.Loop && info.NormalizedTime >= 1f) ClipFinalize();
    }
}

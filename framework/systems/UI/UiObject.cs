using System.Collections;
using Engine;

namespace VelmoLibrary;

/// <summary>
/// Base of every screen: keeps the initialised and active flags, a tag and an optional in/out effect whose
/// routines it steps in <see cref="UiUpdate"/>. The default hooks keep the flags and otherwise do nothing, and
/// the asynchronous steps finish at once, so a whole transition can complete inside one frame.
/// </summary>
public class UiObject : Behaviour, IUiObject
{
    protected IInOutEffect? m_InOutEffect;
    private CoroutineController? m_CurrentInOutEffectCoroutineController;
    private CoroutineController? m_NextInOutEffectCoroutineController;
    private bool m_IsInitialized;
    private bool m_IsActive;
    private int m_UiTag;

    public virtual void UiInitialize() => m_IsActive = false;

    public virtual IEnumerator UiInitializeAsync()
    {
        yield break;
    }

    public virtual void UiFinalize()
    {
    }

    public virtual void UiActivate()
    {
    }

    public virtual IEnumerator UiActivateAsync()
    {
        yield break;
    }

    public virtual void UiDeactivate()
    {
    }

    public virtual IEnumerator UiDeactivateAsync()
    {
        yield break;
    }

    public virtual void OnFinishTransition()
    {
    }

    public virtual void OnFinishInitialization() => m_IsInitialized = true;

    public virtual void OnStartActivation()
    {
    }

    public virtual void OnFinishActivation() => m_IsActive = true;

    public virtual void OnStartDeactivation()
    {
    }

    public virtual void OnFinishDeactivation() => m_IsActive = false;

    /// <summary>Steps the in/out effect: a queued routine replaces the running one, then the running one takes one step.</summary>
    public virtual void UiUpdate()
    {
        if (m_NextInOutEffectCoroutineController != null)
        {
            m_CurrentInOutEffectCoroutineController = m_NextInOutEffectCoroutineController;
            m_NextInOutEffectCoroutineController = null;
        }
        if (m_CurrentInOutEffectCoroutineController != null)
        {
            m_CurrentInOutEffectCoroutineController.MoveNext();
            if (m_CurrentInOutEffectCoroutineController.IsDone()) m_CurrentInOutEffectCoroutineController = null;
        }
    }

    public virtual void UiLateUpdate()
    {
    }

    public bool IsActive() => m_IsActive;
    public bool IsInitialized() => m_IsInitialized;
    public void SetUiTag(int uiTag) => m_UiTag = uiTag;
    public int GetUiTag() => m_UiTag;

    /// <summary>Shows an active screen, with its effect when it has one.</summary>
    public virtual void ExecuteIn(Action? onceFinish)
    {
        if (!m_IsActive) return;
        Entity.SetActive(true);
        if (m_InOutEffect != null)
        {
            m_NextInOutEffectCoroutineController = new CoroutineController(m_InOutEffect.PlayInAsync(onceFinish));
            return;
        }
        onceFinish?.Invoke();
    }

    /// <summary>Hides an active screen, after its effect when it has one; the screen stays active.</summary>
    public virtual void ExecuteOut(Action? onceFinish)
    {
        if (!m_IsActive) return;
        if (m_InOutEffect != null)
        {
            m_NextInOutEffectCoroutineController = new CoroutineController(m_InOutEffect.PlayOutAsync(() =>
            {
                Entity.SetActive(false);
                onceFinish?.Invoke();
            }));
            return;
        }
        Entity.SetActive(false);
        onceFinish?.Invoke();
    }
}

using Engine;

namespace VelmoLibrary;

public partial class VfxObject
{
    /// <summary>
    /// The root of an instantiated effect template: a clip on every scene object below it, stepped together; finished
    /// (and hidden) once every clip has finished.
    /// </summary>
    private sealed partial class VfxSubObject : Behaviour
    {
        private E_PHASE m_Phase;
        private List<VfxClip> m_VfxClips = new();

        public void SetupVfxClips()
        {
            m_VfxClips = new List<VfxClip>();
            foreach (var transform in GetComponentsInChildren<Transform>(includeInactive: true))
            {
                if (transform.Entity == Entity) continue;
                m_VfxClips.Add(transform.Entity.AddComponent<VfxClip>());
            }
            ResetClips();
            Entity.SetActive(false);
        }

        private void ResetClips()
        {
            foreach (var clip in m_VfxClips) clip.ClipInitialize();
        }

        public void UpdateVfxSubObject(float deltaTime)
        {
            if (m_Phase == E_PHASE.FINISHED) return;
            bool finished = true;
            foreach (var clip in m_VfxClips)
            {
                // every clip steps, also after one has reported unfinished
                clip.ClipUpdate(deltaTime);
                if (!clip.IsFinished()) finished = false;
            }
            if (!finished) return;
            Entity.SetActive(false);
            m_Phase = E_PHASE.FINISHED;
        }

        public void Play()
        {
            Entity.SetActive(true);
            foreach (var clip in m_VfxClips) clip.Play();
            m_Phase = E_PHASE.PLAYING;
        }

        public void Stop()
        {
            foreach (var clip in m_VfxClips) clip.Stop();
        }

        public void ForceStop()
        {
            foreach (var clip in m_VfxClips) clip.ForceStop();
        }

        public bool IsFinished() => m_Phase == E_PHASE.FINISHED;
    }
}

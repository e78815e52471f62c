using Engine;

namespace VelmoLibrary;

public partial class VfxSystem
{
    /// <summary>The ready-built objects of one setup; the last one returned is the next handed out.</summary>
    public class PoolVfxObject
    {
        internal readonly VfxSetup m_VfxSetup;
        internal readonly List<VfxObject> m_Pool = new();
        internal readonly int m_MaxNum;

        public PoolVfxObject(VfxSetup setup, int maxNum)
        {
            m_VfxSetup = setup;
            m_MaxNum = maxNum >= 0 ? maxNum : int.MaxValue;
        }

        public void Return(VfxObject vfx) => m_Pool.Add(vfx);

        /// <summary>The last pooled object, or a newly built one (not added) when the pool is empty.</summary>
        public VfxObject Get()
        {
            if (m_Pool.Count == 0)
            {
                var system = GetInstance()
                    ?? throw new InvalidOperationException($"No effect system is registered to build '{m_VfxSetup.Name}'.");
                return system.GenerateVfxObject(m_VfxSetup);
            }
            var last = m_Pool[^1];
            m_Pool.RemoveAt(m_Pool.Count - 1);
            return last;
        }

        public void Clear()
        {
            foreach (var vfx in m_Pool) EngineObject.Destroy(vfx.Entity);
            m_Pool.Clear();
        }

        /// <summary>
        /// Destroys pooled objects from the end while the pool is over its maximum, stopping once
        /// <paramref name="num"/> are gone; the test follows each destruction, so an over-full pool loses at least one.
        /// </summary>
        public int DestroyOverflowedVfx(int num)
        {
            int count = 0;
            while (m_Pool.Count > m_MaxNum)
            {
                var last = m_Pool[^1];
                m_Pool.RemoveAt(m_Pool.Count - 1);
                EngineObject.Destroy(last.Entity);
                count++;
                if (count >= num) break;
            }
            return count;
        }
    }
}

/*
 * Plays a stage as a row of wave entities that are hidden together and shown one by one.
 * StageInitialize has to come before StageActivate: it resets the wave index that the queries
 * read, while StageActivate shows wave 0 without touching that index. NextWave then moves the
 * index on and reports the end through OnEndWave.
 */
using System.Numerics;
using Engine;
using Engine.Content;

namespace Game;

/// <summary>The root of a stage template: its waves of enemies, one spawn point per wave, the clear type and an optional bonus target.</summary>
public class StageBase : Behaviour, ISerializationCallbacks
{
    public List<Entity> m_WaveList = new();
    public List<Entity> m_PlayerPosList = new();
    public int m_CurWaveIndex;
    public E_STAGE_CLEAR_TYPE m_ClearType;
    public bool m_IsBonusStage;
    public CuttableMesh? m_IsBonusTarget;
    public Action? OnEndWave;

    public void OnBeforeSerialize() { }

    /// <summary>A stage without waves would count as won at once, and one without spawn points has nowhere to start.</summary>
    public void OnAfterDeserialize()
    {
        if (m_WaveList.Count == 0) throw new ContentException("", nameof(m_WaveList), "the stage has no waves; it needs at least one");
        if (m_PlayerPosList.Count == 0) throw new ContentException("", nameof(m_PlayerPosList), "the stage has no spawn points; it needs at least one");
    }

    public void StageInitialize()
    {
        m_CurWaveIndex = 0;
        Entity.SetActive(false);
        foreach (var wave in m_WaveList) wave.SetActive(false);
    }

    public void StageActivate()
    {
        WaveActivate(0);
        // Replaces an earlier m_OnFall handler; OnEndWave is read when the target falls, so a
        // handler assigned after activation still counts.
        if (m_IsBonusStage && m_IsBonusTarget != null) m_IsBonusTarget.m_OnFall = () => OnEndWave?.Invoke();
    }

    public void WaveActivate(int waveIndex)
    {
        Entity.SetActive(true);
        // An index outside the list shows no wave, though the stage entity is active by then.
        if (waveIndex >= 0 && waveIndex < m_WaveList.Count) m_WaveList[waveIndex].SetActive(true);
    }

    /// <summary>
    /// With two waves, the first call shows wave 1 and the second raises the index to 2 and invokes
    /// OnEndWave.
    /// </summary>
    public void NextWave()
    {
        m_CurWaveIndex++;
        if (m_CurWaveIndex < m_WaveList.Count) WaveActivate(m_CurWaveIndex);
        else OnEndWave?.Invoke();
    }

    public bool GetIsWaveEnd() => m_CurWaveIndex >= m_WaveList.Count;

    public List<Enemy> GetCurWaveEnemyList()
    {
        if (m_CurWaveIndex < 0 || m_CurWaveIndex >= m_WaveList.Count) return new List<Enemy>();
        return m_WaveList[m_CurWaveIndex].GetComponentsInChildren<Enemy>().ToList();
    }

    public Vector3 GetCurWavePlayerGeneratePos()
    {
        // Past the last wave the last spawn point is used; the inner Max keeps the upper bound at
        // 0 for an empty list, where Clamp would throw on -1.
        int index = Math.Clamp(m_CurWaveIndex, 0, Math.Max(0, m_PlayerPosList.Count - 1));
        return m_PlayerPosList.Count == 0 ? Transform.Position : m_PlayerPosList[index].Transform.Position;
    }

    public E_STAGE_CLEAR_TYPE GetClearType() => m_ClearType;
}

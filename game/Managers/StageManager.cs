/*
 * Turns the designer's stage list into entries, then plays one of them at a time. StageActivate
 * removes the previous stage, maps the stage number to an entry, builds the stage if no live
 * instance exists and makes it current. Wave, clear-type and start-position queries go through
 * Current, which throws until a stage has been activated. ManagerInitialize must therefore run
 * first, then StageActivate.
 */
using System.Numerics;
using Engine;
using VelmoLibrary;

namespace Game;

/// <summary>The ordered stage list; builds the stage to play from its template and answers questions about the current stage and wave.</summary>
public class StageManager : Singleton<StageManager>
{
    public class StageData
    {
        public StageBase? m_Instance;
        public StageInfo? m_Info;
    }

    public StageListInfo? m_StageListInfo;
    public Entity? m_StageRoot;
    public StageListInfo? m_DebugStageListInfo;
    private List<StageData>? m_StageDataList;
    private StageData? m_CurStageData;
    /// <summary>
    /// Handed to a stage when it is built, so it must be assigned before StageActivate; a later
    /// assignment does not reach the stage already playing.
    /// </summary>
    public Action? OnStageEnd;

    public virtual void ManagerInitialize()
    {
        // A repeated call keeps the existing entries and their instances.
        if (m_StageDataList != null) return;
        var infos = m_StageListInfo?.m_StageInfoList ?? new List<StageInfo>();
        if (infos.Count == 0 || infos.Any(i => i?.m_Prefab == null))
        {
            throw new InvalidOperationException("The stage list is empty or names a stage without a template.");
        }
        m_StageDataList = infos.Select(info => new StageData { m_Info = info }).ToList();
    }

    public virtual void ManagerUpdate()
    {
    }

    public virtual void ManagerFixedUpdate()
    {
    }

    public virtual void ManagerLateUpdate()
    {
    }

    public int GetStageCount() => m_StageDataList?.Count ?? 0;

    /// <summary>The entry a stage number plays: the list repeats, and any number maps to an entry.</summary>
    public int GetStageIndex(int stageNum)
    {
        int count = GetStageCount();
        if (count == 0) throw new InvalidOperationException("The stage list is empty.");
        // With 5 stages, number 1 gives 0 and 6 gives 0 again. The remainder keeps the sign of its
        // left side, so number 0 gives -1, which the next line lifts to 4.
        int index = (stageNum - 1) % count;
        return index < 0 ? index + count : index;
    }

    public void StageActivate(int stageNum)
    {
        StageDiactivate();
        var data = m_StageDataList![GetStageIndex(stageNum)];
        // An entry keeps its reference after the stage is destroyed, so liveness is tested rather
        // than null.
        if (!IsAlive(data.m_Instance))
        {
            var stage = Instantiate(data.m_Info!.m_Prefab!, m_StageRoot?.Transform);
            stage.StageInitialize();
            stage.OnEndWave = OnStageEnd;
            data.m_Instance = stage;
        }
        data.m_Instance!.StageActivate();
        m_CurStageData = data;
    }

    public void StageDiactivate()
    {
        // Destroyed at once, not at the end of the frame, because StageActivate tests liveness
        // right afterwards and must rebuild a replayed stage.
        if (m_CurStageData != null && IsAlive(m_CurStageData.m_Instance)) DestroyImmediate(m_CurStageData.m_Instance!.Entity);
    }

    private StageBase Current => m_CurStageData?.m_Instance ?? throw new InvalidOperationException("No stage is current.");

    public StageBase? GetCurStage() => m_CurStageData?.m_Instance;
    public void NextWave() => Current.NextWave();
    public List<Enemy> GetCurWaveEnemyList() => Current.GetCurWaveEnemyList();
    public E_STAGE_CLEAR_TYPE GetCurStageClearType() => Current.GetClearType();
    public virtual string GetStageName(int stageNum) => IsAlive(m_CurStageData?.m_Instance) ? m_CurStageData!.m_Instance!.Entity.Name : "";
    public Vector3 GetPlayerGeneratePos() => Current.GetCurWavePlayerGeneratePos();
    public bool GetIsEndWave() => Current.GetIsWaveEnd();
    public Transform GetCurStageRoot() => Current.Transform;
    public bool GetIsCurStageShowAd() => m_CurStageData?.m_Info?.m_IsShowAd ?? false;
}

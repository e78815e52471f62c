namespace Game.Tests.Services;

/// <summary>A stage manager whose current stage has a given object name.</summary>
public class NamedStageManager : StageManager
{
    public string m_Name = "";

    public override string GetStageName(int stageNum) => m_Name;
}

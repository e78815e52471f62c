using Engine;

namespace Game;

/// <summary>The fever skill: the object spawned on each slash while a fever runs.</summary>
public class SkillInfo : Asset
{
    public Entity? m_Prefab;
}

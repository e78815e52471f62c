using Engine;

namespace Game;

/// <summary>On the fever skill's object: its own animation ends it.</summary>
public class SkillCommon : Behaviour
{
    /// <summary>Animation event at the end of the skill's animation.</summary>
    public void OnAnimationEnd() => Destroy(Entity);
}

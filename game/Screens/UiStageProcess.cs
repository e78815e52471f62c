using Engine.Animation;
using VelmoLibrary;

namespace Game;

/// <summary>The strip of the six stages of the current block: left end, four middle boxes and the boss box.</summary>
public class UiStageProcess : UiObject
{
    public const string EMPHASIS_ANIM_NAME = "UiStageProgressEmphasis";

    private const int BLOCK_SIZE = 6;

    public List<UiStageProcessBox> m_StageBoxList = new();

    /// <summary>Shows the block holding the saved stage, with that stage's box highlighted.</summary>
    public void InitializeStageProgress()
    {
        if (m_StageBoxList.Count < BLOCK_SIZE)
            throw new InvalidOperationException($"The stage strip '{Entity.Name}' needs {BLOCK_SIZE} boxes but has {m_StageBoxList.Count}.");
        int stageNum = UserDataManager.GetInstance()!.GetStageNum();
        int selected = (stageNum - 1) % BLOCK_SIZE;
        for (int i = 0; i < BLOCK_SIZE; i++)
        {
            var type = i == 0 ? UiStageProcessBox.E_IMAGE_TYPE.LEFT
                : i == BLOCK_SIZE - 1 ? UiStageProcessBox.E_IMAGE_TYPE.BOSS
                : UiStageProcessBox.E_IMAGE_TYPE.CENTER;
            // the boxes after the largest stage number show it again rather than wrapping to negative numbers
            m_StageBoxList[i].InitializeImage(type, (int)Math.Min((long)stageNum - selected + i, int.MaxValue), i == selected);
        }
        // a hidden strip (the first refresh comes before the header is shown) has nothing to emphasise
        if (GetComponent<Animator>() is { IsActiveAndEnabled: true } animator) animator.Play(EMPHASIS_ANIM_NAME);
    }
}
